namespace Somersault.Desktop.Hosting;

/// <summary>
/// What the window is doing this frame: playing, paused, in the settings, or showing a replay. The host runs
/// its keys for every mode, then the mode in force.
/// </summary>
internal interface IHostMode
{
    /// <summary>One host frame of this mode: its input, then the engine's frame or a still frame (either draws).</summary>
    void Update(float dt);

    /// <summary>What this mode draws over the scene and the UI, before the notices.</summary>
    void Draw(int width, int height);
}
