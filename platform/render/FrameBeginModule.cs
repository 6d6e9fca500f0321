using Platform.Core;
using Raylib_cs;

namespace Platform.Render;

/// <summary>Starts the window's frame: begin drawing (into the multisampled buffer when the quality asks for one) and clear to black.</summary>
internal sealed class FrameBeginModule : IEngineModule
{
    public int Order => RenderOrder.Begin;

    public void Render()
    {
        RenderPipeline.DecideFrame();
        if (RenderPipeline.FrameSkipped) return;
        Raylib.BeginDrawing();
        ScreenTarget.Begin();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }
}
