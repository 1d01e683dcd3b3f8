using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Settings;
using VelkLibrary;

namespace Tracklayer.Game.Screens;

/// <summary>One line of a menu page: its button, the value it shows, and what Enter and the left and right keys do to it.</summary>
public sealed class MenuRow(string name, Button button)
{
    public string Name { get; } = name;

    public Button Button { get; } = button;

    /// <summary>Shown while the row has the keyboard's focus.</summary>
    public SceneObject? FocusMark { get; init; }

    /// <summary>The label that shows the row's value, if it has one.</summary>
    public Text? Value { get; init; }

    /// <summary>The value's text, read again whenever the page shows or a value changes.</summary>
    public Func<string>? Read { get; init; }

    /// <summary>Enter, Space, the gamepad's A, or a click on the row.</summary>
    public Action? Activate { get; init; }

    /// <summary>Left (-1) and right (+1); null where the row has no value to step.</summary>
    public Action<int>? Step { get; init; }
}

/// <summary>One page of the menu: its root and its rows, top to bottom, with the one the keys have reached.</summary>
public sealed class MenuPage(string name, SceneObject root, IReadOnlyList<MenuRow> rows)
{
    public string Name { get; } = name;

    public SceneObject Root { get; } = root;

    public IReadOnlyList<MenuRow> Rows { get; } = rows;

    public int Focus { get; set; }

    public MenuRow Focused => Rows[Focus];

    /// <summary>The page that Escape or B goes back to; none on the first page, where they resume.</summary>
    public MenuPage? Parent { get; set; }

    public MenuRow? Find(string rowName)
    {
        foreach (var row in Rows)
        {
            if (row.Name == rowName)
            {
                return row;
            }
        }

        return null;
    }
}

/// <summary>
/// The pause menu over the game: opened by Escape or P, a gamepad's Start, or the window losing focus. While it is open
/// the ride stands still (a press held on the joystick is ended as it opens, since its reports would set the time
/// going again) and the keys and the gamepad are the menu's: up and down move between rows, left and right change a value,
/// Enter or A chooses, Escape or B goes back a page (and from the first page resumes), P or Start resumes from any page.
/// The mouse clicks the rows themselves.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The whole menu: the dimmed screen and the page cards on it.</summary>
    public SceneObject? bg;

    public MenuPage? mainPage;

    private float scaleBefore = 1f;
    private bool wasFocused = true;
    private int shownVersion = -1;

    public bool IsOpen { get; private set; }

    /// <summary>The page showing while the menu is open.</summary>
    public MenuPage? Page { get; private set; }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        // A finger still on the joystick would go on steering, and set the ride going, under the menu.
        if (OnscreenJoyStick.Instance is { } joystick && joystick.IsAlive())
        {
            joystick.EndPress();
        }

        IsOpen = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        UiBindings.Of(Engine).Suspended = true;
        bg!.SetActive(true);

        // Each pause starts on Resume, whatever was chosen the last time.
        mainPage!.Focus = 0;
        Show(mainPage);
    }

    /// <summary>Closes the menu and lets the ride run on.</summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        bg!.SetActive(false);
        Page = null;
        UiBindings.Of(Engine).Suspended = false;

        // A scale of 0 from before the menu opened has nobody left to lift it.
        Time.TimeScale = scaleBefore > 0f ? scaleBefore : 1f;
    }

    /// <summary>The level again from its start: the scene is rebuilt from the stored progress, which a restart does not touch.</summary>
    public void Restart()
    {
        Resume();
        Engine.Scenes.LoadScene(GameManager.GameSceneName);
    }

    public void Quit() => Engine.App.Quit();

    /// <summary>Forgets the progress and starts over at the first level.</summary>
    public void ResetProgress()
    {
        GameSettings.Of(Engine).ResetProgress();
        Restart();
    }

    public void Show(MenuPage page)
    {
        if (Page is { } old && old != page)
        {
            old.Root.SetActive(false);
        }

        Page = page;
        page.Root.SetActive(true);
        Refresh(page);
        SetFocus(page, page.Focus);
    }

    /// <summary>Back a page; from the first page, resumes.</summary>
    public void Back()
    {
        if (Page?.Parent is { } parent)
        {
            Show(parent);
        }
        else
        {
            Resume();
        }
    }

    /// <summary>What a click on a row does: the row takes the focus, then acts as Enter would.</summary>
    public void Click(MenuRow row)
    {
        if (!IsOpen || Page is not { } page)
        {
            return;
        }

        FocusRow(page, row);
        Choose(row);
    }

    /// <summary>What a click on a row's minus or plus does.</summary>
    public void ClickStep(MenuRow row, int step)
    {
        if (!IsOpen || Page is not { } page)
        {
            return;
        }

        FocusRow(page, row);
        StepRow(row, step);
    }

    protected override void Update()
    {
        var input = Input;
        var focused = Engine.App.IsFocused;
        var lostFocus = wasFocused && !focused;
        wasFocused = focused;
        if (!IsOpen)
        {
            // While the ride shows again, Escape is the key that ends the showing, not one that pauses.
            if (WatchAgain.Of(Engine).Watching)
            {
                return;
            }

            if (lostFocus || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetButtonDown(GamepadButton.Start))
            {
                Open();
            }

            return;
        }

        var page = Page!;
        if (input.GetKeyDown(Key.P) || input.GetButtonDown(GamepadButton.Start))
        {
            Resume();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetButtonDown(GamepadButton.East))
        {
            Back();
        }
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetButtonDown(GamepadButton.DpadUp))
        {
            SetFocus(page, page.Focus - 1);
        }
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetButtonDown(GamepadButton.DpadDown))
        {
            SetFocus(page, page.Focus + 1);
        }
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetButtonDown(GamepadButton.DpadLeft))
        {
            StepRow(page.Focused, -1);
        }
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetButtonDown(GamepadButton.DpadRight))
        {
            StepRow(page.Focused, 1);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.South))
        {
            Choose(page.Focused);
        }
        else if (GameSettings.Of(Engine).Version != shownVersion)
        {
            // Changed from elsewhere (F11, the M key): the page shows what holds now.
            Refresh(page);
        }
    }

    protected override void OnDestroy()
    {
        if (IsOpen)
        {
            UiBindings.Of(Engine).Suspended = false;
        }
    }

    private void Choose(MenuRow row)
    {
        row.Activate?.Invoke();
        if (IsOpen && Page is { } page)
        {
            Refresh(page);
        }
    }

    private void StepRow(MenuRow row, int step)
    {
        if (row.Step is null)
        {
            return;
        }

        row.Step(step);
        Refresh(Page!);
    }

    private void FocusRow(MenuPage page, MenuRow row)
    {
        for (var i = 0; i < page.Rows.Count; i++)
        {
            if (page.Rows[i] == row)
            {
                SetFocus(page, i);
                return;
            }
        }
    }

    private static void SetFocus(MenuPage page, int index)
    {
        var count = page.Rows.Count;
        page.Focus = ((index % count) + count) % count;
        for (var i = 0; i < count; i++)
        {
            page.Rows[i].FocusMark?.SetActive(i == page.Focus);
        }
    }

    private void Refresh(MenuPage page)
    {
        shownVersion = GameSettings.Of(Engine).Version;
        foreach (var row in page.Rows)
        {
            if (row.Value is { } label && row.Read is { } read)
            {
                var text = read();
                if (label.text != text)
                {
                    label.text = text;
                }
            }
        }
    }
}
