using PoseShot.Platform;
using System.Globalization;
using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// The title scene's screens, over the whole window: the title (Play, Stages, Settings, Quit), the stage select
/// (every stage of the order with its number, name, preview, best stars and whether it was cleared; those past the
/// furthest reached are locked) and the settings. Play goes on at the kept progress; a chosen stage is played and the
/// order goes on from it. Mouse, or the keys: arrows choose, Return presses, Escape goes back (and quits from the title).
/// </summary>
public sealed class TitleScreen : Component
{
    public const string GAME_NAME = "POSESHOT";
    public const string SceneName = "Title";
    /// <summary>Stage previews: Assets/Textures/Previews/&lt;stage scene&gt;.png, made by <c>poseshot previews</c>.</summary>
    public const string PreviewFolder = "Previews";

    public enum Page { Title, Stages, Settings }

    readonly List<UIButton> _focusable = new();
    // Where each focusable sits on the page's grid, for the arrow keys.
    readonly List<(int Row, int Col)> _cells = new();
    SceneNode? _canvas, _page;
    SettingsScreen? _settings;
    int _focus;
    int _builtRevision = -1;
    int _stagePage;

    public Page Current { get; private set; } = Page.Title;

    /// <summary>The buttons of the page shown, in their order (tests press them).</summary>
    public IReadOnlyList<UIButton> Buttons => _focusable;

    public SettingsScreen? Settings => _settings;

    protected override void Awake()
    {
        World.HandlesEscape = true;
        _canvas = World.CreateNode("TitleCanvas", Node);
        _canvas.AddComponent<Canvas>();
        _settings = Node.AddComponent<SettingsScreen>();
        UserDataManager.LoadData();
        StageManager.OnAwake();
        StageRecords.Load(StageManager.StageNames());
        GameSounds.StartMusic();
        if (GameStatus.isFirst) World.Audio.Enabled = SoundPreference.Load();
    }

    protected override void Start() => Show(Page.Title);

    protected override void Update()
    {
        if (Current == Page.Settings) return;
        if (World.Screen.Revision != _builtRevision) Build();
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (Current == Page.Title) World.Quit();
            else Show(Page.Title);
            return;
        }
        if (_focusable.Count == 0) return;
        if (input.GetKeyDown(Key.Up)) Move(-1, 0);
        else if (input.GetKeyDown(Key.Down)) Move(+1, 0);
        else if (input.GetKeyDown(Key.Left)) Move(0, -1);
        else if (input.GetKeyDown(Key.Right)) Move(0, +1);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) _focusable[_focus].Click();
    }

    public void Show(Page page)
    {
        if (page != Current) _focus = 0;
        Current = page;
        if (page == Page.Settings)
        {
            Drop();
            _settings!.Open(() => Show(Page.Title), () => Show(Page.Title));
            return;
        }
        Build();
    }

    /// <summary>The nearest focusable in the direction asked, on the page's grid.</summary>
    void Move(int dRow, int dCol)
    {
        var (row, col) = _cells[_focus];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _cells.Count; i++)
        {
            var (r, c) = _cells[i];
            int along = dRow != 0 ? (r - row) * dRow : (c - col) * dCol;
            if (along <= 0) continue;
            int across = dRow != 0 ? Math.Abs(c - col) : Math.Abs(r - row);
            float score = along + across * 0.6f;
            if (score < bestScore) (best, bestScore) = (i, score);
        }
        // Past the last stage card of a page, Right turns the page.
        if (best < 0 && Current == Page.Stages && dCol != 0 && PageCount > 1)
        {
            int next = _stagePage + dCol;
            if (next >= 0 && next < PageCount)
            {
                _stagePage = next;
                _focus = 0;
                Build();
            }
            return;
        }
        if (best >= 0) Focus(best);
    }

    void Focus(int index)
    {
        _focus = Math.Clamp(index, 0, Math.Max(0, _focusable.Count - 1));
        MenuKit.ShowFocus(_focusable, _focus);
    }

    void Drop()
    {
        _focusable.Clear();
        _cells.Clear();
        if (_page is null) return;
        _page.SetActive(false);
        World.Destroy(_page);
        _page = null;
    }

    void Add(UIButton button, int row, int col)
    {
        _focusable.Add(button);
        _cells.Add((row, col));
    }

    void Build()
    {
        Drop();
        _builtRevision = World.Screen.Revision;
        float w = World.Screen.Width, h = World.Screen.Height;
        _page = MenuKit.Node(_canvas!, Current + "Page", new Vec2(w / 2f, h / 2f), new Vec2(w, h));
        MenuKit.Image(_page, "Backdrop", new Vec2(w / 2f, h / 2f), new Vec2(w, h), MenuKit.Backdrop, UIShape.Rect);
        if (Current == Page.Stages) BuildStages(w, h);
        else BuildTitle(w, h);
        Focus(_focus);
    }

    static float Unit(float w, float h) => MathF.Min(w, h) / 54f;

    void BuildTitle(float w, float h)
    {
        float u = Unit(w, h);
        // A band of colour behind the name, the game's own palette; the buttons share what is left above the key hint.
        float bandY = MathF.Max(h * 0.2f, 8f * u), bandH = 15f * u;
        var band = MenuKit.Image(_page!, "Band", new Vec2(w / 2f, bandY), new Vec2(w, bandH), MenuKit.Hex("#1B2B48"), UIShape.Rect);
        band.outline = MenuKit.Hex("#FFD23F40");
        MenuKit.Text(_page!, "Name", GAME_NAME, new Vec2(w / 2f, bandY - 1.5f * u), new Vec2(w, 10f * u), 8f * u, ColorRGBA.White, bold: true);
        MenuKit.Text(_page!, "Tagline", "Strike the pose. Take the shot.", new Vec2(w / 2f, bandY + 4.5f * u), new Vec2(w, 3f * u), 2f * u, MenuKit.Gold);

        int kept = KeptStage();
        string play = kept > 0 ? "PLAY  (STAGE " + (kept + 1).ToString(CultureInfo.InvariantCulture) + ")" : "PLAY";
        var buttons = new (string Label, ColorRGBA Color, Action Click)[]
        {
            (play, MenuKit.Green, () => MainGame.PlayFrom(null)),
            ("STAGES", MenuKit.Blue, () => Show(Page.Stages)),
            ("SETTINGS", MenuKit.Purple, () => Show(Page.Settings)),
            ("QUIT", MenuKit.Red, World.Quit),
        };
        float gap = 1.6f * u, top = bandY + bandH / 2f + 3f * u, bottom = h - 6f * u;
        float bw = MathF.Min(w * 0.8f, 36f * u), bh = MathF.Min(6.5f * u, (bottom - top - 3f * gap) / 4f);
        // Centred in the room below the band, close under it in a tall window.
        float block = 4f * bh + 3f * gap;
        float y0 = top + MathF.Min((bottom - top - block) / 2f, 6f * u) + bh / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, color, click) = buttons[i];
            Add(MenuKit.Button(_page!, label, label, new Vec2(w / 2f, y0 + i * (bh + gap)), new Vec2(bw, bh), 2.6f * u, color, click), i, 0);
        }
        MenuKit.Text(_page!, "Keys", "Arrows choose   Return plays   Escape quits", new Vec2(w / 2f, h - 3f * u), new Vec2(w, 3f * u), 1.6f * u, MenuKit.Dim);
    }

    /// <summary>The stage Play goes on at: the kept progress when the order has it, else the first.</summary>
    static int KeptStage() => StageProgress.Load() is int k && k >= 0 && k < StageManager.StageCount ? k : 0;

    /// <summary>The furthest stage index the player may choose: reached before, kept, or every one after a whole loop.</summary>
    public static int FurthestUnlocked()
    {
        int count = StageManager.StageCount;
        if (count == 0) return -1;
        if (UserDataManager.GetPlayLoopNum() > 0) return count - 1;
        return Math.Clamp(Math.Max(StageRecords.Reached, KeptStage()), 0, count - 1);
    }

    int _perPage = 1;
    int PageCount => Math.Max(1, (StageManager.StageCount + _perPage - 1) / _perPage);

    void BuildStages(float w, float h)
    {
        float u = Unit(w, h);
        float header = 9f * u, footer = 8f * u;
        MenuKit.Text(_page!, "Heading", "STAGES", new Vec2(w / 2f, header / 2f), new Vec2(w, header), 4.2f * u, ColorRGBA.White, bold: true);
        var back = MenuKit.Button(_page!, "Back", "BACK", new Vec2(2f * u + 6f * u, header / 2f), new Vec2(12f * u, 5f * u), 2f * u, MenuKit.Grey, () => Show(Page.Title));

        float gap = 1.2f * u;
        // Cards a little smaller when that fits a second row (a landscape window), never below the text's minimum.
        float cu = u;
        if ((h - header - footer + gap) / (21f * u + gap) < 2f)
            cu = u * Math.Clamp((h - header - footer - gap) / (2f * 21f * u), 0.8f, 1f);
        float cardW = 14f * cu, cardH = 21f * cu;
        int cols = Math.Max(1, (int)((w - 2f * u + gap) / (cardW + gap)));
        int rows = Math.Max(1, (int)((h - header - footer + gap) / (cardH + gap)));
        _perPage = cols * rows;
        int count = StageManager.StageCount;
        _stagePage = Math.Clamp(_stagePage, 0, PageCount - 1);
        int first = _stagePage * _perPage, shown = Math.Min(_perPage, count - first);
        int usedCols = Math.Min(cols, Math.Max(1, shown));
        int usedRows = Math.Max(1, (shown + cols - 1) / cols);
        float gridW = usedCols * cardW + (usedCols - 1) * gap, gridH = usedRows * cardH + (usedRows - 1) * gap;
        float x0 = (w - gridW) / 2f + cardW / 2f;
        float y0 = header + (h - header - footer - gridH) / 2f + cardH / 2f;
        int furthest = FurthestUnlocked();
        for (int k = 0; k < shown; k++)
        {
            int index = first + k, r = k / cols, c = k % cols;
            var centre = new Vec2(x0 + c * (cardW + gap), y0 + r * (cardH + gap));
            var card = Card(index, centre, new Vec2(cardW, cardH), cu, index <= furthest);
            if (card is not null) Add(card, r + 1, c);
        }
        Add(back, 0, 0);
        if (PageCount > 1)
        {
            float by = h - footer / 2f;
            var prev = MenuKit.Button(_page!, "PrevPage", "<", new Vec2(w / 2f - 9f * u, by), new Vec2(6f * u, 5f * u), 2.4f * u, MenuKit.Grey, () => TurnPage(-1));
            var next = MenuKit.Button(_page!, "NextPage", ">", new Vec2(w / 2f + 9f * u, by), new Vec2(6f * u, 5f * u), 2.4f * u, MenuKit.Grey, () => TurnPage(+1));
            MenuKit.Text(_page!, "PageNumber", $"{_stagePage + 1} / {PageCount}", new Vec2(w / 2f, by), new Vec2(10f * u, 4f * u), 2f * u, MenuKit.Dim);
            prev.interactable = _stagePage > 0;
            next.interactable = _stagePage < PageCount - 1;
            Add(prev, usedRows + 1, 0);
            Add(next, usedRows + 1, usedCols - 1);
        }
        else
        {
            MenuKit.Text(_page!, "Keys", "Arrows choose   Return plays   Escape back", new Vec2(w / 2f, h - footer / 2f), new Vec2(w, 3f * u), 1.6f * u, MenuKit.Dim);
        }
        // The back button is last in the list but the keyboard starts on the first stage.
        if (_focus >= _focusable.Count) _focus = 0;
    }

    void TurnPage(int direction)
    {
        _stagePage = Math.Clamp(_stagePage + direction, 0, PageCount - 1);
        _focus = 0;
        Build();
    }

    /// <summary>One stage's card: a button when the stage may be chosen, else a locked card (none returned).</summary>
    UIButton? Card(int index, Vec2 centre, Vec2 size, float u, bool unlocked)
    {
        string name = StageManager.GetStageName(index) ?? "";
        var record = StageRecords.For(name);
        var image = MenuKit.Image(_page!, "Stage" + index.ToString(CultureInfo.InvariantCulture), centre, size,
            unlocked ? MenuKit.Hex("#24344D") : MenuKit.Hex("#1A2232"), UIShape.RoundedRect, 1.2f * u);
        image.outline = MenuKit.Hex("#00000055");
        var node = image.Node;
        float top = centre.Y - size.Y / 2f;
        // The preview: a portrait still of the stage, as its play area shows it.
        float ph = 11f * u, pw = ph * 9f / 16f;
        var preview = MenuKit.Image(node, "Preview", new Vec2(centre.X, top + 1f * u + ph / 2f), new Vec2(pw, ph), unlocked ? ColorRGBA.White : MenuKit.Hex("#FFFFFF40"), UIShape.Sprite);
        preview.sprite = PreviewFolder + "/" + name + ".png";
        // The stage's place in the order, on a badge over the preview's corner.
        var badgeAt = new Vec2(centre.X - pw / 2f, top + 1.2f * u);
        MenuKit.Image(node, "Badge", badgeAt, new Vec2(3.4f * u, 3.4f * u), unlocked ? MenuKit.Gold : MenuKit.Grey, UIShape.Circle);
        MenuKit.Text(node, "Number", (index + 1).ToString(CultureInfo.InvariantCulture), badgeAt, new Vec2(3.4f * u, 3.4f * u), 1.6f * u,
            unlocked ? MenuKit.Hex("#1B2B48") : ColorRGBA.White, bold: true).outlineWidth = 0f;
        float y = top + 1f * u + ph + 1.8f * u;
        MenuKit.Text(node, "Name", StageManager.GetDisplayName(index), new Vec2(centre.X, y), new Vec2(size.X, 2.4f * u), 1.45f * u,
            unlocked ? ColorRGBA.White : MenuKit.Dim, bold: true);
        y += 2.6f * u;
        if (!unlocked)
        {
            MenuKit.Text(node, "Locked", "LOCKED", new Vec2(centre.X, y + 0.6f * u), new Vec2(size.X, 2.4f * u), 1.5f * u, MenuKit.Dim, bold: true);
            return null;
        }
        MenuKit.Stars(node, new Vec2(centre.X, y), 2.2f * u, record.stars);
        y += 2.6f * u;
        MenuKit.Text(node, "Cleared", record.Cleared ? "✓ CLEARED" : "NOT CLEARED", new Vec2(centre.X, y), new Vec2(size.X, 2f * u), 1.35f * u,
            record.Cleared ? MenuKit.Green : MenuKit.Dim, bold: record.Cleared);
        var button = node.AddComponent<UIButton>();
        button.Clicked += () => MainGame.PlayFrom(index);
        return button;
    }
}
