using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using RingRun.Desktop.Rendering;
using RingRun.Engine;
using RingRun.Replays;
using RingRun.Tools;

namespace RingRun.Desktop;

/// <summary>
/// The MonoGame host: a portrait window showing the scene letterboxed at 9:16, feeding it
/// input and real frame time. The scene's clock owns the fixed step, so MonoGame runs a
/// variable step; a scripted run replaces real time with exact 1/60 s frames.
/// </summary>
public sealed class RingRunGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    // Null until the scene has loaded (off the main thread, while the window opens).
    private Scene _scene = null!;
    private readonly Task<Scene> _loading;
    private readonly Func<Scene, (GameScriptRunner? Script, FrameMeasure? Measure)>? _start;
    private readonly string _contentRoot;
    private readonly string _dataDir;
    private GameScriptRunner? _script;
    private FrameMeasure? _measure;
    private readonly string _scriptName;
    private readonly WindowSettings _window;
    private readonly ControlBindings _controls = new();
    private PointerInput _pointers = new(null);
    private SdlInputEvents? _inputEvents;
    private SceneDrawer? _drawer;
    private AudioPlayer? _audioPlayer;
    private SoundLoader? _soundsAhead;
    private Rectangle _viewport;
    private bool _appPaused;
    private bool _exitPauseSent;
    // Set once a real display holds the window: only then is its size worth remembering.
    private bool _windowOpened;
    private bool _fullScreenKeyDown;
    private int _appliedSettings = -1;
    // A window size asked for this launch wins over the full-screen setting until the setting is changed.
    private bool _sizeGiven;
    private Vector2 _mouseAt = new(float.NaN);
    private string? _pendingShot;
    private volatile bool _quitRequested;
    private ContentWatcher? _watcher;
    private FrameTimer _frameTimer;
    private ReplayViewer? _viewer;
    private bool _firstFrameShown;

    /// <param name="script">Null for a player; otherwise the run follows the script and ignores the devices.</param>
    /// <param name="size">The window's size for this launch, instead of the remembered or default one.</param>
    public RingRunGame(Scene scene, string contentRoot, string dataDir, AudioOutput audio, GameScriptRunner? script = null, string scriptName = "script",
        (int Width, int Height)? size = null)
        : this(Task.FromResult(scene), null, script == null ? RunMode.Play : RunMode.Scripted, contentRoot, dataDir, audio, scriptName, size)
    {
        _script = script;
    }

    /// <summary>
    /// The window opens while the scene is still loading; the first frame waits for it. Once it
    /// is there, <paramref name="start"/> is told and gives the script or measure that drives it.
    /// A load that failed ends the program with its faults, as before the window.
    /// </summary>
    public RingRunGame(Task<Scene> loading, Func<Scene, (GameScriptRunner? Script, FrameMeasure? Measure)>? start, RunMode mode,
        string contentRoot, string dataDir, AudioOutput audio, string scriptName = "script", (int Width, int Height)? size = null)
    {
        _loading = loading;
        _start = start;
        _contentRoot = contentRoot;
        _dataDir = dataDir;
        _scriptName = scriptName;
        Audio = audio;
        Mode = mode;

        // Scripted runs always use the default window, so their pictures do not depend on a player's settings.
        _window = Mode == RunMode.Play ? WindowSettings.Load(dataDir) : new WindowSettings();
        if (size is var (width, height))
        {
            _window.Width = width;
            _window.Height = height;
            _window.FullScreen = false;
            _sizeGiven = true;
        }
        else if (Mode == RunMode.Play)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _window.FitInside(display.Width, display.Height);
        }
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _window.Width,
            PreferredBackBufferHeight = _window.Height,
            SynchronizeWithVerticalRetrace = Mode == RunMode.Play,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "RingRun";
        Window.AllowUserResizing = Mode == RunMode.Play;

        if (Mode == RunMode.Play)
        {
            Window.ClientSizeChanged += OnClientSizeChanged;
            Window.KeyDown += (_, e) => _controls.KeyDown(e.Key);
            Window.KeyUp += (_, e) => _controls.KeyUp(e.Key);
        }
    }

    public RunMode Mode { get; }

    /// <summary>
    /// For the designers' preview: builds the scene anew from the content. Set, the content
    /// folder is watched and the scene replaced whenever a file in it changes.
    /// </summary>
    public Func<Scene?>? Reload { get; init; }
    /// <summary>
    /// Makes the game's scene afresh, for coming back from a replay watched from the game (the
    /// replay's scene took over the managers). Without it, leaving a replay closes the window.
    /// </summary>
    public Func<Scene>? Rebuild { get; init; }
    /// <summary>The replay being shown, if any.</summary>
    public ReplayViewer? Viewer => _viewer;
    public AudioOutput Audio { get; }
    /// <summary>The content's pictures being decoded ahead; null to decode each at first use.</summary>
    public PictureDecoder? Pictures { get; init; }
    /// <summary>The content's sounds read ahead since the launch, for the first sound player (a reload reads its own).</summary>
    public SoundLoader? Sounds { get => _soundsAhead; init => _soundsAhead = value; }
    /// <summary>For the benchmark: "first-frame" is printed once the first frame is on screen, and the window closes.</summary>
    public bool CloseAfterFirstFrame { get; init; }
    /// <summary>0, or what the process should exit with after a failed scripted run.</summary>
    public int ExitCode { get; private set; }
    /// <summary>Why the run failed, for stderr; null when it did not.</summary>
    public string? Failure { get; private set; }

    protected override void Initialize()
    {
        // The window is up while the content still loads: the drawing is readied meanwhile.
        if (!_loading.IsCompleted && GraphicsDevice != null)
        {
            _drawer = new SceneDrawer(GraphicsDevice, _contentRoot, null, Pictures);
            _drawer.Prepare(() => _loading.IsCompleted);
        }
        // The sound device was tried off this thread while the window opened: nothing of the sound system runs before its answer.
        _ = Audio.IsAvailable;
        try
        {
            _scene = _loading.GetAwaiter().GetResult();
            if (_start != null) (_script, _measure) = _start(_scene);
            if (Mode == RunMode.Play) Control(_scene);
            // Read before there was a log to write to.
            if (_window.Fault != null) _scene.Log.Error(_window.Fault);
            // Full screen used to be remembered with the window alone; a first start with settings keeps it.
            if (Mode == RunMode.Play && !_scene.Settings.WasRead && _window.FullScreen) _scene.Settings.FullScreen = true;
        }
        catch (ContentLoadException e)
        {
            _drawer?.Dispose();
            _drawer = null;
            Fail(1, e.Message);
            return;
        }
        base.Initialize();
        var driver = SdlLibrary.CurrentVideoDriver();
        if (SdlLibrary.IsHeadlessDriver(driver))
        {
            // SDL's stand-in for a missing display draws wrongly sized frames: say so rather than show or save them.
            Fail(1, SdlLibrary.NoDisplay(driver));
            return;
        }
        _windowOpened = true;
        if (Mode != RunMode.Play) return;
        if (Reload != null) _watcher = new ContentWatcher(_contentRoot);
        _inputEvents = SdlInputEvents.TryInstall();
        if (_inputEvents == null) _scene.Log.Info("mouse and pad buttons are polled once a frame (SDL's events could not be watched)");
        _pointers = new PointerInput(_inputEvents);
        if (_sizeGiven) _appliedSettings = _scene.Settings.Version;
        ApplySettings();
    }

    /// <summary>
    /// The devices drive this scene, through its settings' bindings; while a replay is shown,
    /// its controls instead (a replay opened from the command line is shown before the window's
    /// start comes here).
    /// </summary>
    private void Control(Scene scene)
    {
        _controls.Target(_viewer?.Controls ?? scene);
        _controls.Use(scene.Settings.Controls);
        foreach (var action in InputBindings.Bindable)
            foreach (var key in scene.Settings.Controls.KeysOf(action))
                if (!ControlBindings.IsKnownKey(key))
                    scene.Log.Error($"settings: {action} is bound to \"{key[InputNames.KeyPrefix.Length..]}\", which is no key here; it does nothing");
        _appliedSettings = -1;
    }

    /// <summary>What the settings ask of the window, at once when they change: full screen or not.</summary>
    private void ApplySettings()
    {
        var settings = _scene.Settings;
        if (settings.Version == _appliedSettings) return;
        _appliedSettings = settings.Version;
        if (settings.FullScreen != _graphics.IsFullScreen) ToggleFullScreen();
    }

    protected override void LoadContent()
    {
        if (_scene == null) return;
        _drawer ??= new SceneDrawer(GraphicsDevice, _contentRoot, null, Pictures);
        _drawer.Log = _scene.Log;
        _audioPlayer = new AudioPlayer(Audio, _contentRoot, _scene.Log, _soundsAhead);
        _soundsAhead = null;
    }

    protected override void UnloadContent()
    {
        _inputEvents?.Dispose();
        _inputEvents = null;
        _watcher?.Dispose();
        _watcher = null;
        _drawer?.Dispose();
        _drawer = null;
        _audioPlayer?.Dispose();
        _audioPlayer = null;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_scene == null) return;
        if (_quitRequested || _scene.QuitRequested)
        {
            _quitRequested = false;
            Exit();
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        _viewport = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        // Read by the scene (CameraResizer in its Start), so it must be right before the first step.
        _scene.Screen.Width = _viewport.Width;
        _scene.Screen.Height = _viewport.Height;

        if (_watcher != null && _watcher.TakeChange())
        {
            var fresh = Reload!();
            if (fresh != null)
            {
                _scene = fresh;
                Control(_scene);
                // Pictures and sounds are read again with the rest of the content, the old scene's
                // voices stop, and the new scene's sound queue is read from its start.
                _drawer?.Dispose();
                _drawer = new SceneDrawer(GraphicsDevice, _contentRoot, _scene.Log);
                _audioPlayer?.Dispose();
                _audioPlayer = new AudioPlayer(Audio, _contentRoot, _scene.Log);
                _scene.Log.Info("content changed: preview reloaded");
            }
        }

        if (_measure != null)
        {
            _measure.Drive();
            _scene.Step(1f / 60);
        }
        else if (_script != null) UpdateScripted();
        else if (_viewer != null) UpdateViewing(gameTime, pp);
        else UpdatePlaying(gameTime, pp);
        if (_viewer == null && _scene.TakeReplayRequest() is { } file) Watch(file);
        _audioPlayer?.Update(_viewer?.Scene ?? _scene);
        base.Update(gameTime);
    }

    /// <summary>Shows a replay in place of the game; the devices now drive the viewer's controls.</summary>
    public void StartViewing(ReplayViewer viewer)
    {
        _viewer = viewer;
        _controls.ReleaseAll();
        _controls.Target(viewer.Controls);
        Window.Title = "RingRun: replay";
    }

    private void UpdateViewing(GameTime gameTime, PresentationParameters pp)
    {
        KeepTouchPanelFitted(pp);
        _pointers.Update(_viewer!.Controls, _viewport, Mouse.GetState(), _controls);
        _viewer.Update(_frameTimer.Next(gameTime.ElapsedGameTime.TotalSeconds));
        if (_viewer.LeaveRequested) StopViewing();
    }

    private void StopViewing()
    {
        _viewer = null;
        _controls.ReleaseAll();
        Window.Title = "RingRun";
        if (Rebuild == null)
        {
            Exit();
            return;
        }
        _scene = Rebuild();
        Control(_scene);
        ResetElapsedTime();
    }

    /// <summary>The game asked to show a recorded run: progress is saved, the replay takes the window, and leaving it brings the game back.</summary>
    private void Watch(string file)
    {
        _scene.ApplicationPause(true);
        _scene.Close();
        var content = GameBoot.LoadContent(_contentRoot);
        var error = "the content has faults";
        var viewer = content.HasErrors ? null : ReplayViewer.Open(content, file, out error, _scene.Settings);
        if (viewer == null)
        {
            _scene.Log.Error($"replay: cannot be shown: {error}");
            // Opening may have begun a scene of its own; the game's is made again either way.
            if (Rebuild != null)
            {
                _scene = Rebuild();
                Control(_scene);
            }
            return;
        }
        StartViewing(viewer);
    }

    private void UpdatePlaying(GameTime gameTime, PresentationParameters pp)
    {
        bool pressed;
        if (_inputEvents != null) pressed = _inputEvents.TakeFullScreenPress();
        else
        {
            var fullScreenKey = Keyboard.GetState().IsKeyDown(Keys.F11);
            pressed = fullScreenKey && !_fullScreenKeyDown;
            _fullScreenKeyDown = fullScreenKey;
        }
        if (pressed) _scene.Settings.FullScreen = !_graphics.IsFullScreen;
        ApplySettings();

        KeepTouchPanelFitted(pp);
        var mouse = Mouse.GetState();
        _pointers.Update(_scene, _viewport, mouse, _controls);
        Hover(_scene, mouse);
        _scene.Step(_frameTimer.Next(gameTime.ElapsedGameTime.TotalSeconds));
    }

    /// <summary>
    /// A mouse that moved over the window takes the highlight to the button under it; one that
    /// rests leaves it to the keys. Where the pointer is when it enters the window (or the window
    /// comes to the front under it) is where it starts from, not a move: a game that opens under
    /// a resting pointer keeps PLAY highlighted.
    /// </summary>
    private void Hover(Scene scene, in MouseState mouse)
    {
        if (!IsActive || !SdlLibrary.MouseIsOverWindow())
        {
            _mouseAt = new Vector2(float.NaN);
            return;
        }
        var at = new Vector2(mouse.X, mouse.Y);
        var first = float.IsNaN(_mouseAt.X);
        if (at == _mouseAt) return;
        _mouseAt = at;
        if (first || !_viewport.Contains(mouse.X, mouse.Y)) return;
        scene.Input.Edges.Pointer(InputState.HoverPointer, true, Letterbox.ToCanvas(_viewport, at));
    }

    private static void KeepTouchPanelFitted(PresentationParameters pp)
    {
        if (TouchPanel.DisplayWidth != pp.BackBufferWidth || TouchPanel.DisplayHeight != pp.BackBufferHeight)
        {
            TouchPanel.DisplayWidth = pp.BackBufferWidth;
            TouchPanel.DisplayHeight = pp.BackBufferHeight;
        }
    }

    private void UpdateScripted()
    {
        // A shot asked for this frame is taken in Draw; the script waits for it.
        if (_pendingShot != null || ExitCode != 0) return;
        try
        {
            switch (_script!.Next())
            {
                case GameScriptStep.Shot:
                    _pendingShot = _script.ShotFile;
                    break;
                case GameScriptStep.Done:
                    Exit();
                    break;
                case GameScriptStep.Frame when _viewer is { LeaveRequested: true }:
                    Exit();
                    break;
            }
        }
        catch (GameScriptException e)
        {
            Fail(2, $"{_scriptName}: {e.Message}");
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_drawer == null || _viewport.Width <= 0) return;
        if (_viewer != null)
        {
            _drawer.Draw(_viewer.Scene, _viewport);
            _drawer.DrawUiOver(_viewer.Controls, _viewport);
        }
        else _drawer.Draw(_scene, _viewport);
        if (_pendingShot != null)
        {
            var file = _pendingShot;
            _pendingShot = null;
            try
            {
                Screenshot.Save(GraphicsDevice, file);
                _scene.Log.Info($"picture written to {Path.GetFullPath(file)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(1, $"cannot write the picture {file}: {e.Message}");
            }
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_measure != null && _measure.Shown()) Exit();
        if (CloseAfterFirstFrame && !_firstFrameShown && _drawer != null)
        {
            _firstFrameShown = true;
            Console.Out.WriteLine("first-frame");
            Console.Out.Flush();
            Exit();
        }
    }

    /// <summary>Asks for an orderly exit from any thread (a signal handler): the window closes at the next frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    private void Fail(int code, string message)
    {
        if (ExitCode != 0) return;
        ExitCode = code;
        Failure = message;
        Exit();
    }

    private void ToggleFullScreen()
    {
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _window.Width;
            _graphics.PreferredBackBufferHeight = _window.Height;
        }
        else
        {
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.IsFullScreen = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        _graphics.ApplyChanges();
        _window.FullScreen = _graphics.IsFullScreen;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        // DesktopGL has already resized the back buffer; applying changes here would loop.
        if (_graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        _window.Width = b.Width;
        _window.Height = b.Height;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
    }

    // Focus is ignored in scripted runs: a virtual screen may or may not give the window focus,
    // and the same script must give the same pictures.
    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (Mode != RunMode.Play || _scene == null) return;
        ResetElapsedTime();
        if (_viewer != null) return;
        if (!_appPaused) return;
        _appPaused = false;
        _scene.Log.Info("window active again: resuming");
        _scene.ApplicationPause(false);
        _audioPlayer?.SetPaused(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        if (Mode != RunMode.Play || _scene == null) return;
        // A replay is never told of the window: that would be input it did not record. It just waits.
        if (_viewer != null)
        {
            if (!_viewer.Paused) _viewer.TogglePause();
            return;
        }
        if (_appPaused) return;
        _controls.ReleaseAll();
        if (!_scene.Settings.PauseOnFocusLoss)
        {
            // The player asked the game to go on unwatched; what waits to be saved is written all the same.
            _scene.Log.Info("window lost focus: going on (auto-pause is off)");
            _scene.SaveNow();
            return;
        }
        _appPaused = true;
        _scene.Log.Info("window lost focus: pausing");
        _scene.ApplicationPause(true);
        _audioPlayer?.SetPaused(true);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        base.OnExiting(sender, args);
        SendExitPause();
    }

    /// <summary>Tells the scene the application is going away (so it saves), once, however the run ended.</summary>
    public void SendExitPause()
    {
        if (_exitPauseSent || _scene == null) return;
        _exitPauseSent = true;
        // A replay's scene is a copy of a past run: nothing of it is saved. The game's was saved when the replay began.
        if (_viewer == null)
        {
            _scene.ApplicationPause(true);
            // A run still under way ends as the window goes: its replay is written now.
            _scene.Close();
        }
        // A launch that never had a window keeps the size the player left (SDL's stand-in display would shrink it).
        if (Mode == RunMode.Play && _windowOpened) _window.Save(_dataDir);
    }
}
