using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the (software) rasteriser's threads, so they fill it while this thread goes on
/// issuing draws or laying out the UI; and waits for them, to time a frame. Where the driver's library is not there
/// to call, both do nothing.
/// </summary>
internal sealed class Rasteriser
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private bool _available = OperatingSystem.IsLinux();

    public bool Available => _available;

    /// <summary>Starts the rasteriser on everything drawn so far, Raylib's own batch included.</summary>
    public void Start() => Call(GlFlush, withBatch: true);

    /// <summary>
    /// Starts it on the draws issued so far, leaving Raylib's batch alone: for a renderer between draws of its own,
    /// whose shader and buffers drawing the batch would unbind.
    /// </summary>
    public void StartOwnDraws() => Call(GlFlush, withBatch: false);

    /// <summary>Waits until everything drawn so far is filled.</summary>
    public void Finish() => Call(GlFinish, withBatch: true);

    private void Call(Action gl, bool withBatch)
    {
        if (!_available) return;
        if (withBatch) Rlgl.DrawRenderBatchActive();
        try
        {
            gl();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
        }
    }
}
