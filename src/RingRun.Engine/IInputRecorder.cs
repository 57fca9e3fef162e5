using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Sees everything that reaches a scene from outside, in order: the input between frames
/// (controls, pointers, a harness's clicks, the application pausing) and each frame's time
/// step. With the content, the seed and these, a run can be played again exactly.
/// </summary>
public interface IInputRecorder
{
    void Control(string control, bool down);
    void Pointer(int pointer, bool down, Vector2 canvasPoint);
    /// <summary>A harness or script clicked an operation ("MenuUI.StartButton").</summary>
    void Operation(string operation);
    /// <summary>A harness called an operation directly, past any button.</summary>
    void Invoke(string operation);
    void ApplicationPause(bool paused);
    /// <summary>First thing of a frame, before anything in it has run.</summary>
    void BeginFrame(float dt);
    /// <summary>Last thing of a frame, after its destruction and saving.</summary>
    void EndFrame();
    /// <summary>The host is about to drop the scene (the window closes).</summary>
    void SceneClosing();
}
