/*
 * Declares the catalog that the program walks through All, handing each set to SetWriter. An entry
 * pairs an output path and a README description with a delegate, so building the catalog draws
 * nothing; the work happens when SetWriter calls the delegate. The fields depend on one another,
 * and static initialisers run from top to bottom, so their order in the class matters.
 */
using PoemHost.ArtGen.Art;
using PoemHost.ArtGen.Sound;

namespace PoemHost.ArtGen.Catalog;

/// <summary>Everything ArtGen makes, grouped by where it ships.</summary>
public static class Sets
{
    /// <summary>
    /// Format template for the border note in the README descriptions. It must stay above the sets:
    /// their initialisers pass it to string.Format, which throws on a null format, and that would
    /// make the whole class fail to initialise.
    /// </summary>
    private static readonly string Slice = "9-slice border {0} px on every side";

    /// <summary>
    /// Asset paths are relative to content/demo, while the README sits one folder down in art, so
    /// pictures and sounds share a root but the sound links climb out of art. Drawing methods
    /// without parameters are passed directly; those that take colours or a pressed state are
    /// wrapped in a lambda to fit Func&lt;Canvas&gt;. Both button states use the same three jade
    /// colours and differ only in the pressed flag. The border widths in the descriptions come from
    /// the Widgets members, so the README follows a change made there.
    /// </summary>
    public static readonly ContentSet Demo = new(
        "content/demo", "art/README.md",
        "Demo art and sounds",
        "Pictures and sounds of the 静夜思 demo lessons, all drawn or synthesised by `tools/ArtGen` (nothing downloaded). " +
        "No text is baked in: the app draws every word at run time with the CJK font. Backgrounds are half the 2398 × 1080 design canvas and are shown scaled up.",
        [
            new("art/login_bg.png", "Login background: ink-wash mountains and mist on rice paper, a pale moon, three birds", Backgrounds.Login),
            new("art/home_bg.png", "Home background: blue sky, jade hills in mist, clouds, sun, a bamboo spray in the corner", Backgrounds.Home),
            new("art/lesson_jingyesi.png", "Lesson card for 静夜思: moonlight through a window onto the floor by the bed, pale as frost", Pictures.LessonCard),
            new("art/quiz_moon.png", "Quiz picture 月: a crescent moon among stars", Pictures.Moon),
            new("art/quiz_frost.png", "Quiz picture 霜: frost crystals over white-rimed ground", Pictures.Frost),
            new("art/quiz_bed.png", "Quiz picture 床: a wooden bed with pillow and quilt", Pictures.Bed),
            new("art/quiz_hometown.png", "Quiz picture 乡: a little house with a curved roof among hills, smoke from the chimney", Pictures.Hometown),
            new("art/quiz_look_up.png", "Quiz picture 举头: a child raising her head to look up at the moon", Pictures.LookUp),
            new("art/button_normal.png", $"Jade button, normal ({string.Format(Slice, Widgets.ButtonBorder)})",
                () => Widgets.Button(Palette.JadeLight, Palette.Jade, Palette.JadeDark, pressed: false)),
            new("art/button_pressed.png", $"Jade button, pressed: sunk onto its lip ({string.Format(Slice, Widgets.ButtonBorder)})",
                () => Widgets.Button(Palette.JadeLight, Palette.Jade, Palette.JadeDark, pressed: true)),
            new("art/panel_bg.png", $"Panel and dialog background: cream card, soft shadow, gold trim ({string.Format(Slice, Widgets.PanelBorder)})",
                () => Widgets.Panel(Palette.Cream, Palette.Paper, Palette.Trim)),
            new("art/icon_correct.png", "Correct: white check on a jade disc", Icons.Correct),
            new("art/icon_wrong.png", "Wrong: white cross on a coral disc", Icons.Wrong),
            new("art/icon_star.png", "Result star: plump gold star", Icons.Star),
            new("art/icon_back.png", "Back: jade chevron on a white disc", Icons.Back),
        ],
        [
            new("audio/login_new.wav", "Warm chime of four rising bell notes; played at start-up", DemoSounds.LoginChime),
            new("audio/click.wav", "Short soft tock for buttons", DemoSounds.Click),
            new("audio/correct.wav", "Quick bright rise to a held high note", DemoSounds.Correct),
            new("audio/wrong.wav", "Two gentle low notes stepping down", DemoSounds.Wrong),
            new("audio/button_right.wav", "Two-note ding of an answer button marked right (the click sound of a right button)", DemoSounds.ButtonRight),
            new("audio/button_error.wav", "Soft low bump of an answer button marked wrong (the click sound of an error button)", DemoSounds.ButtonError),
            new("audio/bgm_moon.wav", "Calm seamless loop: plucked pentatonic melody over soft drones", DemoSounds.MoonLoop),
        ]);

    /// <summary>
    /// Here the README lies at the set's root, so links read like update/button.png. The sound list
    /// is empty, which makes SetWriter leave out that table. The dialog and button reuse the same
    /// Widgets methods as the demo set with a night and gold palette, so a change to those methods
    /// alters the art of both sets. The frame and fill quote one shared border value, as they are
    /// sliced alike.
    /// </summary>
    public static readonly ContentSet BuiltIn = new(
        "content/builtin", "README.md",
        "Built-in art",
        "Art compiled into the app because it shows before any content is downloaded: the update scene. Drawn by `tools/ArtGen`.",
        [
            new("update/update_bg.png", "Update background: night sky gradient with stars, a big glowing moon, distant mountains in mist", Backgrounds.Update),
            new("update/progress_frame.png", $"Progress bar trough: dark translucent pill with a moonlight rim ({string.Format(Slice, Widgets.BarBorder)})", Widgets.BarFrame),
            new("update/progress_fill.png", $"Progress bar fill: moonlight-to-gold pill, same box as the frame ({string.Format(Slice, Widgets.BarBorder)})", Widgets.BarFill),
            new("update/dialog_bg.png", $"Dialog background: night-blue card with gold trim ({string.Format(Slice, Widgets.PanelBorder)})",
                () => Widgets.Panel(Palette.Night, Palette.NightTop, Palette.Gold.WithAlpha(0.8f))),
            new("update/button.png", $"Gold button ({string.Format(Slice, Widgets.ButtonBorder)})",
                () => Widgets.Button(Palette.Moon, Palette.Gold, Palette.GoldDark, pressed: false)),
        ],
        []);

    /// <summary>
    /// Must stay below both sets, because the list copies their references when it is initialised;
    /// placed above them it would hold nulls. A new set is written only once it is added here.
    /// </summary>
    public static IReadOnlyList<ContentSet> All { get; } = [Demo, BuiltIn];
}
