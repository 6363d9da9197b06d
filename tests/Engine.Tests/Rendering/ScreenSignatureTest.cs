/*
 * Build makes a scene with one of each thing that can be seen, and Apply makes a single named
 * change to it. The first test takes a signature on either side of that change and expects them to
 * differ. The second lets frames pass and writes equal values back, expecting the same signature,
 * then follows a burst of particles from playing to gone. In both, one ScreenSignature instance
 * takes all the readings that are compared.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window draws a frame only when the signature changed: whatever a player would see change must change
/// it, and a scene nobody touches must keep it.
/// </summary>
public class ScreenSignatureTest
{
    /// <summary>
    /// Handles to what Build made, so that Apply can reach the part it changes.
    /// </summary>
    private sealed record Scene(HeadlessHost Host, Camera Camera, SpriteRenderer Sprite, LineRenderer Line, TextRenderer Label, Image Image, Text Text, CanvasGroup Group, ParticleSystem Sparks);

    // One change a player would see per case, made to a scene at rest.
    public static TheoryData<string> Changes() =>
    [
        "sprite moved", "sprite recoloured", "sprite disabled", "sprite added", "line point moved", "line widened",
        "world text changed", "camera moved", "camera zoomed", "camera background", "image filled", "image tinted",
        "image resized", "text changed", "text grown", "group faded", "screen resized", "particles playing",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_a_player_sees_changes_it(string change)
    {
        var scene = Build();
        var signature = new ScreenSignature();
        var before = signature.Of(scene.Host.Runtime);
        // Apart from the particle case no frame runs between the two readings, so the change alone
        // must show in the signature.
        Apply(scene, change);
        Assert.NotEqual(before, signature.Of(scene.Host.Runtime));
    }

    [Fact]
    public void A_scene_left_alone_keeps_it_even_when_values_are_written_again_unchanged_where_no_transform_is()
    {
        var scene = Build();
        var signature = new ScreenSignature();
        scene.Host.RunFrames(2);
        var still = signature.Of(scene.Host.Runtime);
        scene.Host.RunFrames(30);
        scene.Image.FillAmount = scene.Image.FillAmount;
        // Concat makes a new string at run time, equal to "Hello" but another object, so the
        // signature has to go by the text and not by the reference.
        scene.Text.Value = string.Concat("He", "llo");
        scene.Sprite.Color = scene.Sprite.Color;
        Assert.Equal(still, signature.Of(scene.Host.Runtime));

        // Particles that have died out are a still picture again.
        scene.Sparks.Play();
        scene.Host.RunFrames(2);
        // Two readings with no frame between them still differ: while particles live, no signature
        // repeats, so each frame counts as changed.
        Assert.NotEqual(signature.Of(scene.Host.Runtime), signature.Of(scene.Host.Runtime));
        // The burst comes at time 0 and its particles live 0.5 seconds, so 2 seconds outlast them.
        scene.Host.RunSeconds(2f);
        Assert.Equal(signature.Of(scene.Host.Runtime), signature.Of(scene.Host.Runtime));
    }

    private static Scene Build()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var camera = runtime.CreateEntity("Camera").AddComponent<Camera>();
        var sprite = runtime.CreateEntity("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteArt.Circle;
        var line = runtime.CreateEntity("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector2(0, 0), new Vector2(1, 1)]);
        var label = runtime.CreateEntity("Label").AddComponent<TextRenderer>();
        label.Text = "Level 1";
        var sparks = runtime.CreateEntity("Sparks").AddComponent<ParticleSystem>();
        // Left playing from the start, the particles would keep the signature changing and the
        // scene would never be at rest.
        sparks.PlayOnAwake = false;
        sparks.Bursts.Add(new ParticleBurst(0f, 10));
        sparks.MinLifetime = sparks.MaxLifetime = 0.5f;
        var canvas = runtime.CreateEntity("Canvas").AddComponent<Canvas>();
        canvas.Entity.AddComponent<CanvasScaler>();
        var group = canvas.Entity.AddComponent<CanvasGroup>();
        var image = runtime.CreateEntity("Image", canvas.Transform).AddComponent<Image>();
        // A filled type, so that the fill amount has a visible effect for "image filled" to
        // change.
        image.Type = ImageType.FilledHorizontal;
        var text = runtime.CreateEntity("Text", canvas.Transform).AddComponent<Text>();
        text.Value = "Hello";
        return new Scene(host, camera, sprite, line, label, image, text, group, sparks);
    }

    /// <summary>
    /// Each value written here must differ from what Build or the defaults left, or the case would
    /// change nothing and fail. A new case needs its name both here and in Changes.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            // A hundredth of a unit is enough: small moves must count too.
            case "sprite moved": s.Sprite.Transform.Position = new Vector3(0.01f, 0, 0); break;
            case "sprite recoloured": s.Sprite.Color = Color.Black; break;
            case "sprite disabled": s.Sprite.Enabled = false; break;
            case "sprite added": s.Host.Runtime.CreateEntity("Another").AddComponent<SpriteRenderer>(); break;
            case "line point moved": s.Line.SetPosition(1, new Vector2(1, 2)); break;
            case "line widened": s.Line.StartWidth = 0.2f; break;
            case "world text changed": s.Label.Text = "Level 2"; break;
            case "camera moved": s.Camera.Transform.Position = new Vector3(0, 1, -10); break;
            case "camera zoomed": s.Camera.OrthographicSize = 6f; break;
            case "camera background": s.Camera.BackgroundColor = Color.Black; break;
            case "image filled": s.Image.FillAmount = 0.5f; break;
            case "image tinted": s.Image.Tint = Color.Black; break;
            case "image resized": s.Image.RectTransform.SizeDelta = new Vector2(50, 100); break;
            case "text changed": s.Text.Value = "Hello!"; break;
            case "text grown": s.Text.FontSize = 40f; break;
            case "group faded": s.Group.Alpha = 0.5f; break;
            case "screen resized": s.Host.Runtime.ScreenWidth = 600; break;
            // The one case that needs a frame: Play starts the system and the frame lets its burst
            // at time 0 come out.
            case "particles playing": s.Sparks.Play(); s.Host.Frame(); break;
            default: throw new ArgumentException(change);
        }
    }
}
