/*
 * Assembles the whole pause menu once and hands back a closed PauseMenu, which from then on only
 * switches, focuses and relabels what was made here. Build lays out four cards, each with a list
 * of MenuRow objects whose delegates read and write GameSettings or call the menu itself. A click
 * on a row goes through PauseMenu.Click, so mouse, keys and gamepad end in the same Activate
 * delegate. Page and RowCentre repeat the same height sum, and both must be given the same row
 * count for the rows to sit right on the card. The sprites come from a per-engine MenuShapes that
 * a second engine can be given before its own menu is built.
 */
using System.Globalization;
using System.Numerics;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Settings;
using static Tracklayer.Game.Screens.UiElements;

namespace Tracklayer.Game.Screens;

/// <summary>
/// Builds the pause menu on a canvas of its own above the screens (so it catches every press while it shows): a
/// dimmed screen with one white card at a time, the main page (Resume, Restart level, Settings, Quit), the settings,
/// the list of controls and the question before the progress is reset.
/// </summary>
public static class PauseMenuBuilder
{
    public const int SortingOrder = 30;

    public static readonly Color Dim = new(0.03f, 0.05f, 0.13f, 0.72f);
    public static readonly Color Card = new(0.98f, 0.98f, 1f);
    public static readonly Color RowShade = new(0.9f, 0.92f, 0.98f);
    public static readonly Color Resume = new(0.2f, 0.78f, 0.38f);
    public static readonly Color Restart = new(0.26f, 0.55f, 0.97f);
    public static readonly Color Danger = new(0.93f, 0.3f, 0.3f);

    private const float CardWidth = 900f;
    private const float RowWidth = 780f;
    private const float BigRowHeight = 150f;
    private const float BigRowPitch = 185f;
    /// <summary>
    /// With a pitch of 112 and a height of 100, neighbouring rows are 12 units apart; the big rows
    /// have 185 - 150 = 35.
    /// </summary>
    private const float RowHeight = 100f;
    private const float RowPitch = 112f;
    private const float TitleBand = 230f;
    private const float FocusRim = 14f;
    /// <summary>
    /// Must equal the number of rows Build adds to the settings page: it sets the card's height,
    /// and it is the default count by which SettingRow places a row. Adding a row without raising
    /// it pushes the last row into the margin under the rows.
    /// </summary>
    private const int SettingsRows = 12;

    /// <summary>What the controls page lists, a line each.</summary>
    public static readonly string[] ControlLines =
    [
        "Steer: drag, arrow keys or WASD, left stick",
        "Loop: Q or L, left shoulder",
        "Corkscrew: E or C, right shoulder",
        "Start and Next: Enter or Space, A",
        "Pause: Escape or P, Start",
        "Full screen: F11     Sound on/off: M",
        "Screenshot: F12",
    ];

    public static PauseMenu Build(GameEngine engine)
    {
        var canvas = ScreensBuilder.BuildCanvas(engine, "Pause Canvas", SortingOrder);
        var root = Stretched(engine, "PauseMenu", canvas.Transform);

        // The dim catches presses: nothing under the menu reacts while it shows.
        Picture(root, null, Dim).raycastTarget = true;

        // The component sits on the canvas object and not on root, because root is what Open and
        // Resume switch on and off, while Update has to keep running with the menu closed to
        // notice the key that opens it.
        var menu = canvas.SceneObject.AddComponent<PauseMenu>();
        menu.bg = root.SceneObject;
        var shapes = MenuShapes.Of(engine);
        var settings = GameSettings.Of(engine);

        // The row lists are created empty and handed to the pages below, which keep the list
        // itself. The rows can therefore be added afterwards, when the pages their actions lead to
        // already exist.
        var mainRows = new List<MenuRow>();
        var main = Page(engine, root.Transform, "Paused", 4, big: true, out var mainCard);
        var settingsRows = new List<MenuRow>();
        var settingsPage = Page(engine, root.Transform, "Settings", SettingsRows, big: false, out var settingsCard);
        var controlsRows = new List<MenuRow>();
        var controls = Page(engine, root.Transform, "Controls", ControlLines.Length + 1, big: false, out var controlsCard);
        var confirmRows = new List<MenuRow>();
        var confirm = Page(engine, root.Transform, "Reset progress?", 4, big: true, out var confirmCard);

        var mainPage = new MenuPage("Main", main.SceneObject, mainRows);
        // The parents form the way back: Controls and Confirm return to Settings, Settings to
        // Main, and Main, having none, makes Back resume the ride.
        var settingsMenu = new MenuPage("Settings", settingsPage.SceneObject, settingsRows) { Parent = mainPage };
        var controlsMenu = new MenuPage("Controls", controls.SceneObject, controlsRows) { Parent = settingsMenu };
        var confirmMenu = new MenuPage("Confirm", confirm.SceneObject, confirmRows) { Parent = settingsMenu };

        mainRows.Add(BigRow(engine, menu, shapes, mainCard, 0, "Resume", Resume, menu.Resume));
        mainRows.Add(BigRow(engine, menu, shapes, mainCard, 1, "Restart level", Restart, menu.Restart));
        mainRows.Add(BigRow(engine, menu, shapes, mainCard, 2, "Settings", ScreensBuilder.CorkscrewColor, () => menu.Show(settingsMenu)));
        mainRows.Add(BigRow(engine, menu, shapes, mainCard, 3, "Quit", ScreensBuilder.LoopColor, menu.Quit));

        // Counts the rows' places from the top, so a row can be inserted without renumbering the
        // rest. It reaches 11 at Back, the last of the 12 places.
        var i = 0;
        settingsRows.Add(VolumeRow(engine, menu, shapes, settingsCard, i++, "Master volume", null, settings));
        settingsRows.Add(VolumeRow(engine, menu, shapes, settingsCard, i++, "Effects", AudioBus.Effects, settings));
        settingsRows.Add(VolumeRow(engine, menu, shapes, settingsCard, i++, "Ambience", AudioBus.Ambience, settings));
        settingsRows.Add(VolumeRow(engine, menu, shapes, settingsCard, i++, "Music", AudioBus.Music, settings));
        // The setting is stored as Muted but shown as Sound, so both directions are negated:
        // choosing the row while it reads On writes false, which sets Muted to true.
        settingsRows.Add(ToggleRow(engine, menu, shapes, settingsCard, i++, "Sound", () => !settings.Muted, v => settings.Muted = !v));
        settingsRows.Add(ToggleRow(engine, menu, shapes, settingsCard, i++, "Full screen", () => settings.FullScreen, v => settings.FullScreen = v));
        // Enter does the same as the right key, one value forward, so all the values can be
        // reached with Enter alone.
        settingsRows.Add(SettingRow(engine, menu, shapes, settingsCard, i++, "Frame rate", () => PacingName(settings.FrameRate), () => settings.FrameRate = Cycle(settings.FrameRate, 1), s => settings.FrameRate = Cycle(settings.FrameRate, s)));
        settingsRows.Add(ToggleRow(engine, menu, shapes, settingsCard, i++, "Reduced motion", () => settings.ReducedMotion, v => settings.ReducedMotion = v));
        settingsRows.Add(ToggleRow(engine, menu, shapes, settingsCard, i++, "Show frame rate", () => settings.ShowFps, v => settings.ShowFps = v));
        settingsRows.Add(SettingRow(engine, menu, shapes, settingsCard, i++, "Controls", () => ">", () => menu.Show(controlsMenu), null));
        settingsRows.Add(SettingRow(engine, menu, shapes, settingsCard, i++, "Reset progress", () => ">", () => menu.Show(confirmMenu), null, Danger));
        settingsRows.Add(SettingRow(engine, menu, shapes, settingsCard, i, "Back", () => "", menu.Back, null));

        for (var line = 0; line < ControlLines.Length; line++)
        {
            // The lines are plain labels laid on the row grid, places 0 to 6, with Back in place
            // 7. They are not in controlsRows, so the keys have nothing but Back to land on.
            var text = Label(engine, "Line", controlsCard, ControlLines[line], 40, ScreensBuilder.Ink, bold: false, TextAnchor.MiddleLeft);
            Place(text.LayoutRect, Centre, RowCentre(line, ControlLines.Length + 1, big: false), new(RowWidth, RowHeight));
        }

        controlsRows.Add(SettingRow(engine, menu, shapes, controlsCard, ControlLines.Length, "Back", () => "", menu.Back, null, count: ControlLines.Length + 1));

        // The two sentences take places 0 and 1 of the four on this card, which is why the buttons
        // below are placed at 2 and 3. In confirmRows those buttons are still entries 0 and 1, and
        // Focus counts by that list.
        var question = Label(engine, "Question", confirmCard, "You start again at Ride 01.", 50, ScreensBuilder.Ink, bold: false, TextAnchor.MiddleCenter);
        Place(question.LayoutRect, Centre, RowCentre(0, 4, big: true), new(RowWidth, BigRowHeight));
        var settingsKept = Label(engine, "Kept", confirmCard, "Your settings stay as they are.", 40, ScreensBuilder.Ink with { A = 0.7f }, bold: false, TextAnchor.MiddleCenter);
        Place(settingsKept.LayoutRect, Centre, RowCentre(1, 4, big: true), new(RowWidth, BigRowHeight));

        // Cancel first: a stray Enter keeps the progress.
        confirmRows.Add(BigRow(engine, menu, shapes, confirmCard, 2, "Cancel", Restart, menu.Back));
        confirmRows.Add(BigRow(engine, menu, shapes, confirmCard, 3, "Reset", Danger, menu.ResetProgress));

        // Open uses mainPage and bg without a null check, so both have to be set before the menu
        // is returned.
        menu.mainPage = mainPage;
        // All pages start off because PauseMenu.Show switches off just the page it is leaving; one
        // left on here would show through beside the first page opened. Root goes off as well, to
        // agree with IsOpen being false at the start.
        main.SceneObject.SetActive(false);
        settingsPage.SceneObject.SetActive(false);
        controls.SceneObject.SetActive(false);
        confirm.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Gives <paramref name="to"/> the menu's shapes as <paramref name="from"/> drew them, for a second engine of the same
    /// game (a ride shown again): drawing them is most of the cost of building its scene, and the shapes are never
    /// changed once drawn (each image tints them).
    /// </summary>
    public static void ShareShapes(GameEngine from, GameEngine to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        // Draws the shapes now if the first engine has none yet. Both engines then hold the same
        // object, including its dictionary of cards, so a card drawn for one is found by the
        // other. Call this before Build runs for the second engine, since Build fetches the shapes
        // and would have them drawn again.
        var shapes = MenuShapes.Of(from);
        to.GetService(_ => shapes);
    }

    /// <summary>"60", "Monitor" or "30".</summary>
    public static string PacingName(FramePacing pacing) => pacing switch
    {
        FramePacing.MonitorRefresh => "Monitor",
        FramePacing.Thirty => "30",
        _ => "60",
    };

    private static FramePacing Cycle(FramePacing pacing, int step)
    {
        const int Count = 3;
        // The remainder of a negative number is negative in C#, so Count is added and the
        // remainder taken again: from 0 a step of -1 gives -1, then 2, the last value. This relies
        // on the enum's values running from 0 to Count - 1.
        return (FramePacing)((((int)pacing + step) % Count + Count) % Count);
    }

    /// <summary>A page: its root over the whole screen, and a card just tall enough for its rows under its title.</summary>
    private static LayoutRect Page(GameEngine engine, Transform parent, string title, int rows, bool big, out Transform card)
    {
        var page = Stretched(engine, title, parent);
        // Title band, rows and a 70 unit margin at the bottom: four big rows give 230 + 740 + 70 =
        // 1040, the twelve settings rows 230 + 1344 + 70 = 1644. RowCentre works out the same sum
        // and has to change with it.
        var height = TitleBand + (rows * (big ? BigRowPitch : RowPitch)) + 70f;
        var cardRect = Element(engine, "Card", page.Transform, new(0.5f, 0.5f), Vector2.Zero, new(CardWidth, height));
        Picture(cardRect, MenuShapes.Of(engine).CardFor(height), Card);
        var heading = Label(engine, "Title", cardRect.Transform, title, 96, ScreensBuilder.Ink, bold: true, TextAnchor.MiddleCenter);
        Place(heading.LayoutRect, Centre, new(0f, (height * 0.5f) - (TitleBand * 0.55f)), new(CardWidth - 80f, 140f));
        card = cardRect.Transform;
        return page;
    }

    /// <summary>Where row <paramref name="index"/> of <paramref name="count"/> sits on its card, from the card's centre.</summary>
    private static Vector2 RowCentre(int index, int count, bool big)
    {
        var pitch = big ? BigRowPitch : RowPitch;
        var height = TitleBand + (count * pitch) + 70f;
        var top = (height * 0.5f) - TitleBand;
        // Starts at the lower edge of the title band and goes down half a pitch to the first row's
        // middle, then a full pitch per row. For four big rows top is 520 - 230 = 290, so row 0
        // sits at 197.5 and row 3 at -357.5.
        return new Vector2(0f, top - (pitch * 0.5f) - (index * pitch));
    }

    private static MenuRow BigRow(GameEngine engine, PauseMenu menu, MenuShapes shapes, Transform card, int index, string caption, Color color, Action activate)
    {
        // The count of 4 is fixed here, so a page using big rows must itself be made with four
        // places, even where labels fill some of them, as on the confirm card.
        var (rect, mark) = RowBase(engine, shapes, card, caption, RowCentre(index, 4, big: true), new(RowWidth - 80f, BigRowHeight), color, shapes.BigRow);
        var label = Label(engine, "Label", rect.Transform, caption, 64, Color.White, bold: true, TextAnchor.MiddleCenter);
        label.LayoutRect.Stretch();
        var row = new MenuRow(caption, rect.SceneObject.GetComponent<Button>()!) { FocusMark = mark, Activate = activate };
        row.Button.OnClick.AddListener(() => menu.Click(row));
        return row;
    }

    private static MenuRow VolumeRow(GameEngine engine, PauseMenu menu, MenuShapes shapes, Transform card, int index, string caption, AudioBus? bus, GameSettings settings)
    {
        // A null bus stands for the master volume. The volume is turned into a number of steps,
        // moved by s and turned back; the result is passed on unclamped, so the limits are left to
        // SetVolume.
        void Step(int s) => settings.SetVolume(bus, ((settings.GetVolume(bus) / GameSettings.VolumeStep) + s) * GameSettings.VolumeStep);

        // Enter walks the volume up and round to silence, for a player with only one button to press.
        void Activate() => settings.SetVolume(bus, settings.GetVolume(bus) >= 100 ? 0 : settings.GetVolume(bus) + GameSettings.VolumeStep);

        var row = SettingRow(engine, menu, shapes, card, index, caption, () => string.Create(CultureInfo.InvariantCulture, $"{settings.GetVolume(bus)}%"), Activate, Step);
        var rect = row.Button.SceneObject.GetComponent<LayoutRect>()!;
        // The signs are children of the row, placed from its centre: minus at 390 - 270 = 120 and
        // plus at 390 - 50 = 340.
        StepButton(engine, menu, shapes, rect.Transform, row, "-", -1, new((RowWidth * 0.5f) - 270f, 0f));
        StepButton(engine, menu, shapes, rect.Transform, row, "+", 1, new((RowWidth * 0.5f) - 50f, 0f));

        // The figure sits centred between its minus and its plus.
        var value = row.Value!;
        value.alignment = TextAnchor.MiddleCenter;
        // The offsets count from the row's left and right edges, 390 either side of its centre.
        // The label thus runs from 160 to 300, with its middle at 230, halfway between the signs
        // at 120 and 340.
        value.LayoutRect.OffsetMin = new((RowWidth * 0.5f) + 160f, 0f);
        value.LayoutRect.OffsetMax = new(-90f, 0f);
        return row;
    }

    /// <summary>
    /// With two states the direction makes no difference, so left, right and Enter all write the
    /// opposite of what is read at that moment.
    /// </summary>
    private static MenuRow ToggleRow(GameEngine engine, PauseMenu menu, MenuShapes shapes, Transform card, int index, string caption, Func<bool> read, Action<bool> write) =>
        SettingRow(engine, menu, shapes, card, index, caption, () => read() ? "On" : "Off", () => write(!read()), _ => write(!read()));

    /// <summary>
    /// A null step makes the left and right keys do nothing on the row, as on those that lead to
    /// another page. The text from read is taken once here for the new label; PauseMenu.Refresh
    /// calls it again later through the row.
    /// </summary>
    private static MenuRow SettingRow(GameEngine engine, PauseMenu menu, MenuShapes shapes, Transform card, int index, string caption, Func<string> read, Action activate, Action<int>? step, Color? ink = null, int count = SettingsRows)
    {
        var (rect, mark) = RowBase(engine, shapes, card, caption, RowCentre(index, count, big: false), new(RowWidth, RowHeight), RowShade, shapes.Row);
        var label = Label(engine, "Label", rect.Transform, caption, 46, ink ?? ScreensBuilder.Ink, bold: false, TextAnchor.MiddleLeft);
        label.LayoutRect.Stretch();
        label.LayoutRect.OffsetMin = new(40f, 0f);
        var value = Label(engine, "Value", rect.Transform, read(), 46, ink ?? ScreensBuilder.Ink, bold: true, TextAnchor.MiddleRight);
        value.LayoutRect.Stretch();
        value.LayoutRect.OffsetMax = new(-40f, 0f);
        var row = new MenuRow(caption, rect.SceneObject.GetComponent<Button>()!) { FocusMark = mark, Value = value, Read = read, Activate = activate, Step = step };
        // The listener needs the finished row, because Click finds it in the page by reference to
        // move the focus there before activating it.
        row.Button.OnClick.AddListener(() => menu.Click(row));
        return row;
    }

    /// <summary>
    /// Adds the Button that BigRow and SettingRow fetch straight afterwards without a null check.
    /// The mark is created before the row, as its sibling on the card, which is what puts it
    /// behind; made later, it would cover the row.
    /// </summary>
    private static (LayoutRect Rect, SceneObject Mark) RowBase(GameEngine engine, MenuShapes shapes, Transform card, string name, Vector2 centre, Vector2 size, Color color, Sprite shape)
    {
        // The focus ring is a gold pill just behind the row, so it reads as a rim round it.
        var mark = Element(engine, name + " Focus", card, new(0.5f, 0.5f), centre, size + new Vector2(FocusRim * 2f, FocusRim * 2f));
        Picture(mark, shape, ScreensBuilder.Gold);
        mark.SceneObject.SetActive(false);

        var rect = Element(engine, name, card, new(0.5f, 0.5f), centre, size);
        Picture(rect, shape, color).raycastTarget = true;
        rect.SceneObject.AddComponent<Button>();
        return (rect, mark.SceneObject);
    }

    /// <summary>
    /// The sign has a Button of its own that calls ClickStep, which focuses the row and steps its
    /// value, where a click on the row itself would run Activate.
    /// </summary>
    private static void StepButton(GameEngine engine, PauseMenu menu, MenuShapes shapes, Transform row, MenuRow menuRow, string sign, int step, Vector2 position)
    {
        var rect = Element(engine, sign == "-" ? "Minus" : "Plus", row, new(0.5f, 0.5f), position, new(76f, 76f));
        Picture(rect, shapes.Disc, ScreensBuilder.Ink).raycastTarget = true;
        var button = rect.SceneObject.AddComponent<Button>();
        var label = Label(engine, "Sign", rect.Transform, sign, 56, Color.White, bold: true, TextAnchor.MiddleCenter);
        label.LayoutRect.Stretch();
        // Taking 6 units off the top of the label's box lowers its middle by 3, and the centred
        // sign with it.
        label.LayoutRect.OffsetMax = new(0f, -6f);
        button.OnClick.AddListener(() => menu.ClickStep(menuRow, step));
    }

    /// <summary>The menu's white shapes, drawn once per engine and tinted by each image.</summary>
    private sealed class MenuShapes
    {
        private MenuShapes()
        {
            // Rows are drawn at half their canvas size: 350 by 75 for 700 by 150, and 390 by 50
            // for 780 by 100. The focus marks stretch the same sprites a little further. A change
            // to the row sizes above needs the matching change here.
            BigRow = Sprite.Whole(UiShapes.Pill(350, 75, "MenuBigRow"));
            Row = Sprite.Whole(UiShapes.Rounded(390, 50, 14f, "MenuRow"));
            Disc = Sprite.Whole(UiShapes.Disc(76, "MenuDisc"));
        }

        private readonly Dictionary<int, Sprite> cards = [];

        public Sprite BigRow { get; }

        public Sprite Row { get; }

        public Sprite Disc { get; }

        public static MenuShapes Of(GameEngine engine) => engine.GetService(static _ => new MenuShapes());

        /// <summary>
        /// A card of the given height in canvas units, drawn at a quarter of that size (the corners stay smooth scaled up),
        /// once per height, so its corners are round rather than stretched.
        /// </summary>
        public Sprite CardFor(float height)
        {
            // The rounded quarter height is both the key and the sprite's height in pixels, so
            // heights that round alike share one card. Main and Confirm, both 1040 high, use the
            // one under 260; Settings uses 411 and Controls 299.
            var key = (int)MathF.Round(height / 4f);
            if (!cards.TryGetValue(key, out var sprite))
            {
                sprite = Sprite.Whole(UiShapes.Rounded((int)(CardWidth / 4f), key, 18f, "MenuCard"));
                cards[key] = sprite;
            }

            return sprite;
        }
    }
}
