using Tintrill;
using Tintrill.App;

// The game registers its scenes, templates and art through GameSetup (see TintrillApp).
return TintrillApp.Run(args, gameSetup: static (runtime, _) =>
{
    GameContent.Register(runtime);
    return null;
});
