using Somersault.Platform;

namespace Somersault.Desktop.Hosting;

/// <summary>What the window's drawing needs to see of the running engine's objects.</summary>
public interface ISceneGraph
{
    /// <summary>Live root objects (the active scene's and those kept across loads), in creation order.</summary>
    int RootCount { get; }

    IGameObject Root(int index);

    /// <summary>The drawn shapes of an object, in the order they were added.</summary>
    int ShapeCount(IGameObject obj);

    IShape Shape(IGameObject obj, int index);
}
