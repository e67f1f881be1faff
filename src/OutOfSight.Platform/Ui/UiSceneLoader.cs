using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// Loads a scene in the background while a progress bar (and, when set, a loading view) shows how far it is.
/// A name the build does not contain is reported by the scene manager and leaves the current scene as it is.
/// </summary>
public sealed class UiSceneLoader : GameBehaviour
{
    public ProgressBar? progressBar;
    /// <summary>Shown when a load starts.</summary>
    public UiView? loadingView;
    public UiEvent<string> onLoadStarted = new();

    [NonSerialized] private AsyncOperation? operation;

    public bool IsLoading => operation != null && !operation.isDone;
    public float Progress => operation?.progress ?? 0f;

    /// <summary>Starts loading a scene by name; false when there is no such scene or a load is already running.</summary>
    public bool LoadSceneAsync(string sceneName)
    {
        if (IsLoading) { Log.Warning($"{this}: '{sceneName}' not loaded, a load is already running"); return false; }
        var op = Engine.Scenes.LoadSceneAsync(sceneName);
        if (op == null) return false;
        operation = op;
        loadingView?.Show();
        progressBar?.SetProgress(0);
        onLoadStarted.Invoke(sceneName);
        return true;
    }

    protected override void Update()
    {
        if (operation != null && progressBar != null) progressBar.SetProgress(operation.progress);
    }

    protected override void OnCloned(Component source)
    {
        UiEventCloning.CloneEvents(source, this);
        operation = null;
    }
}
