using PoseShot.Game.Persistence;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// The pause overlay: Escape or the corner button freezes the game (the world's clock, physics, timelines, tweens
/// and advert waits stand still) and shows Resume, Restart stage, Sound on/off, Settings, Main menu and Quit; Escape again resumes
/// (or, in the settings, goes back to the menu).
/// </summary>
public sealed class PauseMenu : Component
{
    public const string SOUND_ON_TEXT = "SOUND: ON";
    public const string SOUND_OFF_TEXT = "SOUND: OFF";
    /// <summary>Switched on, but the volumes leave nothing to hear.</summary>
    public const string SOUND_MUTED_TEXT = "SOUND: VOLUME 0";

    [Serialized, Required] MainGame? _game;
    /// <summary>The menu over a dimmed play area, on a canvas above every other one.</summary>
    [Serialized, Required] SceneNode? _overlay;
    /// <summary>The small button in a corner that opens the menu.</summary>
    [Serialized] SceneNode? _pauseButton;
    [Serialized] UIButton? _restartButton;
    [Serialized] UIText? _soundLabel;

    public bool IsOpen => _overlay?.ActiveSelf == true;
    public SceneNode? Overlay => _overlay;
    public SceneNode? PauseButton => _pauseButton;
    public UIButton? RestartButton => _restartButton;
    public UIText? SoundLabel => _soundLabel;

    SettingsScreen? _settings;

    /// <summary>The settings screen the menu opens (made with the menu, so it is started before any pause).</summary>
    public SettingsScreen? Settings => _settings;

    protected override void Awake()
    {
        World.HandlesEscape = true;
        _settings = World.CreateNode("PauseSettings", Node).AddComponent<SettingsScreen>();
    }

    protected override void Start()
    {
        _overlay!.SetActive(false);
        _pauseButton?.SetActive(true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) OnClickPause();
    }

    protected override void PausedUpdate()
    {
        // The settings' own Escape goes back to this menu, not out of it.
        if (_settings is { IsOpen: true } or { ClosedThisFrame: true }) return;
        if (Input.GetKeyDown(Key.Escape)) OnClickResume();
    }

    /// <summary>The settings over the menu; back from them, the menu again. A reset of the progress ends the attempt on the title.</summary>
    public void OnClickSettings()
    {
        if (!World.Paused || _settings is null) return;
        _overlay!.SetActive(false);
        _settings.Open(() =>
        {
            _overlay!.SetActive(true);
            ShowSound();
        }, AfterReset);
    }

    /// <summary>
    /// Back to the title (when the game has one): an attempt still open counts as failed, as a restart does, and the
    /// next play from the title starts afresh.
    /// </summary>
    public void OnClickTitle()
    {
        // An advert on its way ends in the next attempt; the title waits until it has.
        if (!World.Scenes.Exists(TitleScreen.SceneName) || _game!.IsShowAd) return;
        _game.LeaveForTitle();
        World.Paused = false;
        _overlay!.SetActive(false);
        World.Scenes.LoadScene(TitleScreen.SceneName);
    }

    void AfterReset()
    {
        World.Paused = false;
        _overlay!.SetActive(false);
        if (World.Scenes.Exists(TitleScreen.SceneName)) World.Scenes.LoadScene(TitleScreen.SceneName);
        else MainGame.PlayFrom(0);
    }

    public void OnClickPause()
    {
        if (World.Paused) return;
        World.Paused = true;
        _overlay!.SetActive(true);
        _pauseButton?.SetActive(false);
        // A cleared stage goes on through its advert; only an attempt still open or failed can be replayed.
        if (_restartButton is not null) _restartButton.interactable = _game!.CanRestartStage;
        ShowSound();
    }

    public void OnClickResume()
    {
        World.Paused = false;
        _overlay!.SetActive(false);
        _pauseButton?.SetActive(true);
    }

    public void OnClickRestart()
    {
        if (!_game!.CanRestartStage) return;
        OnClickResume();
        _game.RestartStage();
    }

    public void OnClickSound()
    {
        World.Audio.Enabled = !World.Audio.Enabled;
        SoundPreference.Save(World.Audio.Enabled);
        ShowSound();
    }

    public void OnClickQuit() => World.Quit();

    void ShowSound()
    {
        if (_soundLabel is null) return;
        var audio = World.Audio;
        _soundLabel.text = !audio.Enabled ? SOUND_OFF_TEXT
            : audio.Volume * MathF.Max(audio.MusicVolume, audio.EffectsVolume) <= 0f ? SOUND_MUTED_TEXT : SOUND_ON_TEXT;
    }
}
