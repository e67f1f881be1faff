namespace OutOfSight.Platform.Core;

/// <summary>
/// A per-engine service hooked into the frame loop (physics, rendering registries, audio, input).
/// Made on first use by <see cref="Engine.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    protected virtual void OnAttached() { }
    protected virtual void PollInput() { }
    /// <summary>After every behaviour's FixedUpdate: the physics step and its callbacks.</summary>
    protected virtual void FixedStep(float dt) { }
    protected virtual void BeforeRender() { }
    protected virtual void EndOfFrame() { }
    protected virtual void SceneUnloaded() { }
    protected virtual void Shutdown() { }

    internal void CallOnAttached() => OnAttached();
    internal void CallPollInput() => PollInput();
    internal void CallFixedStep(float dt) => FixedStep(dt);
    internal void CallBeforeRender() => BeforeRender();
    internal void CallEndOfFrame() => EndOfFrame();
    internal void CallSceneUnloaded() => SceneUnloaded();
    internal void CallShutdown() => Shutdown();
}

/// <summary>Draws a frame and reads the devices; the desktop backend implements it, headless runs have none.</summary>
public interface IEngineBackend
{
    void PollInput(Engine engine);
    void Render(Engine engine);
}
