using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tintrill.Services;
using Vexa;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The player's switches and volumes as one block of controls: the music, sounds, vibration and
/// colour-blind aid switches (a strike over the icon when off) and the music and effects volume sliders.
/// The pause panel and the menu show it; it reads the stored values whenever it is shown.
/// </summary>
public sealed class SettingsControls : Component
{
    public const int MusicSwitch = 0;
    public const int SoundsSwitch = 1;
    public const int VibrationSwitch = 2;
    public const int AidSwitch = 3;

    /// <summary>The switches' buttons: music, sounds, vibration, colour-blind aid.</summary>
    public ButtonEx?[] Switches { get; set; } = new ButtonEx?[4];

    /// <summary>The marks over each switch that show it is off.</summary>
    public Entity?[] OffMarks { get; set; } = new Entity?[4];

    public Slider? MusicVolume { get; set; }

    public Slider? EffectsVolume { get; set; }

    /// <summary>Flips one switch as a press on it does.</summary>
    public void Toggle(int index)
    {
        var services = VexaController.Instance;
        switch (index)
        {
            case MusicSwitch:
                services?.ToggleMuteMusic();
                break;
            case SoundsSwitch:
                services?.ToggleMuteSFX();
                break;
            case VibrationSwitch:
                services?.ToggleVibration();
                break;
            case AidSwitch:
                PlayerSettings.ToggleColourAid(Runtime);
                break;
        }

        Refresh();
    }

    /// <summary>The marks and sliders follow the stored values.</summary>
    public void Refresh()
    {
        var services = VexaController.HasInstance ? VexaController.Instance : null;
        SetOff(MusicSwitch, services?.IsMuted ?? false);
        SetOff(SoundsSwitch, services?.IsSFXMuted ?? false);
        SetOff(VibrationSwitch, !(services?.IsVibrationEnabled ?? true));
        SetOff(AidSwitch, !PlayerSettings.IsColourAidOn(Runtime));
        MusicVolume?.SetValueWithoutNotify(PlayerSettings.MusicVolume(Runtime));
        EffectsVolume?.SetValueWithoutNotify(PlayerSettings.EffectsVolume(Runtime));
    }

    /// <summary>Builds the block (440 × 330 in canvas units) centred at <paramref name="at"/> under <paramref name="parent"/>.</summary>
    public static SettingsControls Build(Runtime runtime, Transform parent, Vector2 at, Color captionColour)
    {
        ComfortArt.Register(runtime);
        var block = Ui(runtime, "Settings", parent, new Vector2(0.5f, 0.5f), at, new Vector2(440, 330));
        var controls = block.Entity.AddComponent<SettingsControls>();
        (string Name, string Icon, string Caption)[] switches =
        [
            ("Switch Music", MenuArt.Music, "menu.music"),
            ("Switch Sounds", MenuArt.Sounds, "menu.sounds"),
            ("Switch Vibration", MenuArt.Vibration, "menu.vibration"),
            ("Switch Colour Aid", ComfortArt.Eye, "settings.colour_aid"),
        ];
        for (var i = 0; i < switches.Length; i++)
        {
            var (name, icon, caption) = switches[i];
            var index = i;
            var disc = Ui(runtime, name, block.Transform, new Vector2(0.5f, 1), new Vector2((i - 1.5f) * 112f, -50), new Vector2(88, 88));
            disc.Entity.AddComponent<Image>().Sprite = ScreenArt.Disc;
            var button = disc.Entity.AddComponent<ButtonEx>();
            button.OnClick.AddListener(() => controls.Toggle(index));
            controls.Switches[i] = button;
            Icon(runtime, disc.Transform, icon, 58);
            var off = Icon(runtime, disc.Transform, MenuArt.Off, 70);
            off.Entity.SetActive(false);
            controls.OffMarks[i] = off.Entity;
            var label = Ui(runtime, "Caption", disc.Transform, new Vector2(0.5f, 0), new Vector2(0, -22), new Vector2(112, 34));
            Label(label, "", 21, captionColour, outline: captionColour == Color.White ? 2f : 0f, id: caption);
        }

        controls.MusicVolume = VolumeSlider(runtime, block.Transform, "Music Volume", "settings.music_volume", -176, captionColour, v => PlayerSettings.SetMusicVolume(runtime, v));
        controls.EffectsVolume = VolumeSlider(runtime, block.Transform, "Effects Volume", "settings.effects_volume", -256, captionColour, v => PlayerSettings.SetEffectsVolume(runtime, v));
        return controls;
    }

    protected override void OnEnable() => Refresh();

    private static Image Icon(Runtime runtime, Transform parent, string sprite, float size)
    {
        var image = Ui(runtime, "Icon", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size)).Entity.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A caption on the left and a slider with a round handle on the right; dragging sets the volume at once.</summary>
    private static Slider VolumeSlider(Runtime runtime, Transform parent, string name, string caption, float y, Color captionColour, Action<float> set)
    {
        var row = Ui(runtime, name, parent, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(440, 56));
        var label = Ui(runtime, "Caption", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(170, 56), pivot: new Vector2(0, 0.5f));
        var text = Label(label, "", 26, captionColour, outline: captionColour == Color.White ? 2f : 0f, id: caption);
        text.Alignment = TextAlignment.Left;

        var bar = Ui(runtime, "Slider", row.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(240, 30), pivot: new Vector2(1, 0.5f));
        var slider = PillBar(runtime, bar);
        var handle = Ui(runtime, "Handle", bar.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(46, 46));
        var handleImage = handle.Entity.AddComponent<Image>();
        handleImage.Sprite = ScreenArt.GoldDisc;
        handleImage.RaycastTarget = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.HandleRect = handle;
        slider.OnValueChanged += set;
        return slider;
    }

    private void SetOff(int index, bool off)
    {
        if (OffMarks[index] is { } mark && mark.ActiveSelf != off)
        {
            mark.SetActive(off);
        }
    }
}
