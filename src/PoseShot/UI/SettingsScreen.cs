using PoseShot.Platform;
using System.Globalization;
using PoseShot.Game.Persistence;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// The settings screen, over the title or the pause menu: music and effects volume, window or borderless
/// fullscreen, edge smoothing, frame-rate cap, handle size, colour assist and a reset of the progress behind a
/// confirmation. Each change is saved to settings.json at once and used at once (edge smoothing from the next start).
/// Mouse: the arrows beside a value, or the value itself, change it. Keys: Up and Down choose a row, Left and Right
/// change it, Return changes or presses it, Escape goes back. Laid out over the whole screen it is given.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string RESET_QUESTION = "RESET ALL PROGRESS?";
    const float VolumeStep = 0.1f;

    sealed class Row(string label, Func<string> value, Action<int> change)
    {
        public readonly string Label = label;
        public readonly Func<string> Value = value;
        /// <summary>-1 or +1 (Left, Right, the arrows); 0 for Return or a click on the value.</summary>
        public readonly Action<int> Change = change;
        public UIText? ValueText;
    }

    readonly List<Row> _rows = new();
    readonly List<UIButton> _focusable = new();
    SceneNode? _canvas, _page;
    Action? _onClose, _onReset;
    int _focus;
    int _builtRevision = -1;
    bool _confirming;
    long _closedFrame = -1;
    long _openedFrame = -1;

    public bool IsOpen => _page is not null;

    /// <summary>Closed in this frame: its Escape must not also reach the screen below.</summary>
    public bool ClosedThisFrame => _closedFrame == World.Time.FrameCount;

    /// <summary>The row labels and their values as shown (tests and the title's checks).</summary>
    public IEnumerable<(string Label, string Value)> Shown => _rows.Select(r => (r.Label, r.ValueText?.text ?? ""));

    protected override void Awake()
    {
        _canvas = World.CreateNode("SettingsCanvas", Node);
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.sortOrder = 30000;
        _rows.Add(new Row("MUSIC VOLUME", () => Percent(GameSettings.Music), d => Volume(GameSettings.MusicVolume, GameSettings.Music, d)));
        _rows.Add(new Row("EFFECTS VOLUME", () => Percent(GameSettings.Effects), d => Volume(GameSettings.EffectsVolume, GameSettings.Effects, d)));
        _rows.Add(new Row("DISPLAY", () => GameSettings.BorderlessWindow ? "FULLSCREEN" : "WINDOW",
            d => Cycle(GameSettings.WindowMode, GameSettings.WindowModes, GameSettings.BorderlessWindow ? 1 : 0, d)));
        _rows.Add(new Row("SMOOTHING", () => GameSettings.EdgeSmoothing.ToUpperInvariant() + (SmoothingChanged ? " (NEXT START)" : ""),
            d => Cycle(GameSettings.AntiAliasing, GameSettings.AntiAliasings, Array.IndexOf(GameSettings.AntiAliasings, GameSettings.EdgeSmoothing), d)));
        _rows.Add(new Row("FRAME RATE", FpsText, ChangeFps));
        _rows.Add(new Row("HANDLES", () => GameSettings.LargeHandles ? "LARGE" : "NORMAL",
            d => Cycle(GameSettings.HandleSize, GameSettings.HandleSizes, GameSettings.LargeHandles ? 1 : 0, d)));
        _rows.Add(new Row("COLOUR ASSIST", () => GameSettings.ColourAssistOn ? "ON" : "OFF",
            d => Cycle(GameSettings.ColourAssist, GameSettings.Switch, GameSettings.ColourAssistOn ? 1 : 0, d)));
        _smoothingAtStart = GameSettings.EdgeSmoothing;
    }

    string _smoothingAtStart = "";
    bool SmoothingChanged => GameSettings.EdgeSmoothing != _smoothingAtStart;

    /// <summary>Shows the screen; <paramref name="onClose"/> runs when the player goes back, <paramref name="onReset"/> after a confirmed reset.</summary>
    public void Open(Action onClose, Action onReset)
    {
        _onClose = onClose;
        _onReset = onReset;
        _confirming = false;
        _focus = 0;
        _openedFrame = World.Time.FrameCount;
        Build();
    }

    public void Close()
    {
        if (_page is null) return;
        Drop();
        _closedFrame = World.Time.FrameCount;
        _onClose?.Invoke();
    }

    protected override void Update() => Tick();
    protected override void PausedUpdate() => Tick();

    void Tick()
    {
        // The key that opened the screen is not also its first.
        if (_page is null || _openedFrame == World.Time.FrameCount) return;
        if (World.Screen.Revision != _builtRevision) Build();
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (_confirming) Confirm(false);
            else Close();
            return;
        }
        int n = _focusable.Count;
        if (n == 0) return;
        if (input.GetKeyDown(Key.Up)) Focus((_focus + n - 1) % n);
        if (input.GetKeyDown(Key.Down)) Focus((_focus + 1) % n);
        bool onRow = !_confirming && _focus < _rows.Count;
        if (onRow && input.GetKeyDown(Key.Left)) Apply(_rows[_focus], -1);
        else if (onRow && input.GetKeyDown(Key.Right)) Apply(_rows[_focus], +1);
        else if (_confirming && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right))) Focus(1 - _focus);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) _focusable[_focus].Click();
    }

    void Focus(int index)
    {
        _focus = index;
        MenuKit.ShowFocus(_focusable, _focus);
    }

    void Apply(Row row, int direction)
    {
        // A click on a row takes the keyboard's focus there too.
        int at = _rows.IndexOf(row);
        if (at >= 0 && at != _focus) Focus(at);
        row.Change(direction);
        Refresh();
    }

    void Refresh()
    {
        foreach (var row in _rows)
            if (row.ValueText is not null) row.ValueText.text = row.Value();
    }

    void Drop()
    {
        if (_page is null) return;
        _page.SetActive(false);
        World.Destroy(_page);
        _page = null;
        _focusable.Clear();
        foreach (var row in _rows) row.ValueText = null;
    }

    /// <summary>Lays the page out for the screen's size now: every row on screen, its text at least the menus' minimum.</summary>
    void Build()
    {
        Drop();
        _builtRevision = World.Screen.Revision;
        float w = World.Screen.Width, h = World.Screen.Height;
        float u = MathF.Min(w, h) / 54f;
        _page = MenuKit.Node(_canvas!, "SettingsPage", new Vec2(w / 2f, h / 2f), new Vec2(w, h));
        // The dimmed game or title behind takes the presses that miss the panel.
        var veil = MenuKit.Image(_page, "Veil", new Vec2(w / 2f, h / 2f), new Vec2(w, h), MenuKit.Hex("#0B1220E0"), UIShape.Rect);
        veil.Node.AddComponent<UIButton>();
        if (_confirming)
        {
            BuildConfirm(w, h, u);
            return;
        }
        float rowH = MathF.Min(7f * u, (h - 14f * u) / (_rows.Count + 1.3f));
        float panelW = MathF.Min(w * 0.96f, 64f * u);
        float text = MathF.Max(MenuKit.MinTextPixels, rowH * 0.36f);
        float titleH = 6f * u, pad = 1.5f * u;
        float panelH = pad * 2f + titleH + rowH * (_rows.Count + 1.3f);
        float panelTop = (h - panelH) / 2f, cx = w / 2f;
        MenuKit.Image(_page, "Panel", new Vec2(cx, h / 2f), new Vec2(panelW, panelH), MenuKit.Panel);
        MenuKit.Text(_page, "Title", "SETTINGS", new Vec2(cx, panelTop + pad + titleH / 2f), new Vec2(panelW, titleH), MathF.Max(text * 1.5f, 3f * u), ColorRGBA.White, bold: true);
        // Columns: the label, then "<", the value, ">".
        float inner = panelW - 2f * pad, gap = 0.6f * u, arrow = rowH * 0.78f;
        float labelW = inner * 0.4f, valueW = inner - labelW - 2f * arrow - 3f * gap;
        float left = cx - inner / 2f;
        float lessX = left + labelW + gap + arrow / 2f, valueX = lessX + arrow / 2f + gap + valueW / 2f, moreX = valueX + valueW / 2f + gap + arrow / 2f;
        float labelText = MathF.Max(MenuKit.MinTextPixels, MathF.Min(text, labelW / (0.66f * 14f)));
        float rowsTop = panelTop + pad + titleH;
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            float y = rowsTop + rowH * (i + 0.5f);
            MenuKit.Text(_page, "Label" + i, row.Label, new Vec2(left + labelW / 2f, y), new Vec2(labelW, rowH), labelText, MenuKit.Hex("#DDE3EC"), bold: true);
            var value = MenuKit.Button(_page, "Value" + i, "", new Vec2(valueX, y), new Vec2(valueW, rowH * 0.8f), text, MenuKit.Blue, () => Apply(row, 0));
            row.ValueText = value.Node.Children[0].GetComponent<UIText>();
            _focusable.Add(value);
            MenuKit.Button(_page, "Less" + i, "<", new Vec2(lessX, y), new Vec2(arrow, arrow), text, MenuKit.Grey, () => Apply(row, -1));
            MenuKit.Button(_page, "More" + i, ">", new Vec2(moreX, y), new Vec2(arrow, arrow), text, MenuKit.Grey, () => Apply(row, +1));
        }
        float by = rowsTop + rowH * (_rows.Count + 0.65f);
        float bw = (inner - 2f * u) / 2f;
        _focusable.Add(MenuKit.Button(_page, "Reset", "RESET PROGRESS", new Vec2(cx - bw / 2f - u, by), new Vec2(bw, rowH * 0.85f), MathF.Min(text, bw / (0.7f * 14f)), MenuKit.Red, AskReset));
        _focusable.Add(MenuKit.Button(_page, "Back", "BACK", new Vec2(cx + bw / 2f + u, by), new Vec2(bw, rowH * 0.85f), text, MenuKit.Green, Close));
        Refresh();
        Focus(Math.Min(_focus, _focusable.Count - 1));
    }

    void BuildConfirm(float w, float h, float u)
    {
        float panelW = MathF.Min(w * 0.9f, 56f * u), panelH = 26f * u;
        float text = MathF.Max(MenuKit.MinTextPixels, 2f * u);
        MenuKit.Image(_page!, "Panel", new Vec2(w / 2f, h / 2f), new Vec2(panelW, panelH), MenuKit.Panel);
        MenuKit.Text(_page!, "Question", RESET_QUESTION, new Vec2(w / 2f, h / 2f - 8f * u), new Vec2(panelW, 5f * u), text * 1.3f, ColorRGBA.White, bold: true);
        MenuKit.Text(_page!, "What", "Stars, clears, loops and the stage reached are forgotten.", new Vec2(w / 2f, h / 2f - 2.5f * u), new Vec2(panelW, 4f * u),
            MathF.Max(MenuKit.MinTextPixels, MathF.Min(1.5f * u, panelW / 40f)), MenuKit.Hex("#DDE3EC"));
        float bw = panelW * 0.4f;
        _focusable.Add(MenuKit.Button(_page!, "Cancel", "CANCEL", new Vec2(w / 2f - bw / 2f - u, h / 2f + 6f * u), new Vec2(bw, 6f * u), text, MenuKit.Green, () => Confirm(false)));
        _focusable.Add(MenuKit.Button(_page!, "ResetYes", "RESET", new Vec2(w / 2f + bw / 2f + u, h / 2f + 6f * u), new Vec2(bw, 6f * u), text, MenuKit.Red, () => Confirm(true)));
        Focus(0);
    }

    void AskReset()
    {
        _confirming = true;
        _focus = 0;
        Build();
    }

    void Confirm(bool reset)
    {
        _confirming = false;
        _focus = _rows.Count;
        if (!reset)
        {
            Build();
            return;
        }
        ResetProgress();
        Drop();
        _closedFrame = World.Time.FrameCount;
        _onReset?.Invoke();
    }

    /// <summary>The stage reached, the loop count and everything won go; the settings stay.</summary>
    public static void ResetProgress()
    {
        StageProgress.Save(0);
        StageRecords.Clear();
        UserDataManager.LoadData();
        UserDataManager.SetPlayLoopNum(0);
        UserDataManager.SaveData();
        GameStatus.stage = 0;
        Log.Info("progress reset by the player");
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    void Volume(string key, float now, int direction)
    {
        // Return or a click on the value goes up in steps and round to silence after the top.
        float next = direction == 0 ? (now >= 1f - 0.001f ? 0f : now + VolumeStep) : now + direction * VolumeStep;
        next = Math.Clamp(MathF.Round(next * 10f) / 10f, 0f, 1f);
        World.Settings.Save(key, next.ToString("0.##", CultureInfo.InvariantCulture));
        World.Audio.Refresh();
        if (direction != 0 || next > 0f) GameSounds.Play(Sfx.Tap);
    }

    void Cycle(string key, string[] choices, int current, int direction)
    {
        int n = choices.Length;
        int next = ((current < 0 ? 0 : current) + (direction < 0 ? n - 1 : 1)) % n;
        World.Settings.Save(key, choices[next]);
        GameSounds.Play(Sfx.Tap);
    }

    static string FpsText()
    {
        int fps = (int)GameSettings.FrameRateCap;
        return fps == 0 ? "UNLIMITED" : fps.ToString(CultureInfo.InvariantCulture) + " FPS";
    }

    void ChangeFps(int direction)
    {
        var choices = GameSettings.FpsChoices;
        int at = Array.IndexOf(choices, (int)GameSettings.FrameRateCap);
        int n = choices.Length;
        int next = at < 0 ? Array.IndexOf(choices, 60) : (at + (direction < 0 ? n - 1 : 1)) % n;
        World.Settings.Save(GameSettings.Fps, choices[next].ToString(CultureInfo.InvariantCulture));
        GameSounds.Play(Sfx.Tap);
    }
}
