namespace Plinth;

/// <summary>One tab of the debugger: set up once, updated every frame, drawn into its area of the window.</summary>
public interface IDebuggerWindow
{
    void Initialize(DebuggerComponent debugger);

    /// <summary>Draws the tab into the area (window units) below the toolbar.</summary>
    void OnDraw(DebugGui gui, float x, float y, float width, float height);

    void OnUpdate(float time, float realTime);

    void Close();
}
