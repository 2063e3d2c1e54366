using System.Runtime.InteropServices;
using Raylib_cs;
using Somersault.Desktop.Replays;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tutorial;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The level playing and where its best is kept: under its slot when it is the game's own file, else (one of the
/// player's own levels, or a slot played from another folder) by its file's canonical hash on the own-level shelf.
/// Level files from elsewhere, dropped on the window, join the player's levels folder.
/// </summary>
public sealed unsafe partial class DesktopHost
{
    /// <summary>The level scene playing: its slot (<see cref="AttemptReplay.OwnLevel"/> for the player's own), its file, and its key worked out beside play.</summary>
    private sealed record PlayedLevel(int Slot, string Path, Task<LevelKey> Key);

    /// <summary>A level file's hash, and the same hash again when its best is kept by hash rather than under its slot.</summary>
    private readonly record struct LevelKey(string Hash, string? Own);

    private PlayedLevel? _played;
    private OwnLevelShelf? _ownShelf;
    private OwnLevelFolder? _ownFolder;

    /// <summary>Where the slots' level files are read from: --levels, else the game's own.</summary>
    private string LevelsDirectory => _options.LevelsDirectory ?? LevelLoader.DefaultDirectory;

    private bool OwnSlotFiles => _options.LevelsDirectory is not null
        && Path.GetFullPath(_options.LevelsDirectory) != Path.GetFullPath(LevelLoader.DefaultDirectory);

    /// <summary>
    /// A scene started, or started again: a level's file is hashed now on a thread of its own, once per version of
    /// the file, so that neither the start, its landing nor its ghost reads and parses the level again.
    /// </summary>
    private void SceneStarted()
    {
        int index = _engine.Scenes.ActiveBuildIndex;
        _played = null;
        if (_options.Replay is not null) return;
        bool own = index == BuildList.OwnLevel;
        if (!own && !BuildList.IsLevel(index)) return;
        int slot = own ? AttemptReplay.OwnLevel : BuildList.BuildIndexToSlot(index);
        string? path = own ? GameSession.Of(_engine).OwnLevelFile : LevelLoader.PathOf(LevelsDirectory, slot);
        if (path is null) return;
        LevelHashes hashes = _levelHashes;
        string? shipped = !own && OwnSlotFiles ? LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot) : null;
        _played = new PlayedLevel(slot, path, Task.Run(() => KeyOf(hashes, path, own, shipped)));
    }

    /// <summary>
    /// The key of a level file: kept by hash when it is the player's own, or a slot's file from another folder that
    /// is not the one the game ships (<paramref name="shipped"/>, null when the slot is read from the game's own folder).
    /// </summary>
    private static LevelKey KeyOf(LevelHashes hashes, string path, bool own, string? shipped)
    {
        string hash = hashes.Of(path);
        bool byHash = own || (shipped is not null && (!BoundedFile.IsPresent(shipped) || hashes.Of(shipped) != hash));
        return new LevelKey(hash, byHash ? hash : null);
    }

    /// <summary>The key of the level scene playing, once worked out; null when no level plays or its file cannot be read.</summary>
    private LevelKey? PlayedKey()
    {
        if (_played is not { } played) return null;
        try
        {
            return played.Key.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The level file's hash of <paramref name="slot"/>'s scene when it is the one playing, else null.</summary>
    private string? SceneHash(int slot) => _played?.Slot == slot ? PlayedKey()?.Hash : null;

    /// <summary>The attempt the level of <paramref name="engine"/> has played so far, as a replay of its slot's file or of the player's own.</summary>
    private AttemptReplay RecordAttempt(Somersault.Engine.GameEngine engine, int slot)
    {
        bool own = engine.Scenes.ActiveBuildIndex == BuildList.OwnLevel;
        if (own && _played is not { Slot: AttemptReplay.OwnLevel }) throw new IOException("the level's file is not known");
        return own
            ? AttemptReplay.OfOwnLevel(_played!.Path, engine.Time.FixedDeltaTime, engine.Input.SceneEdges, PlayedKey()?.Hash)
            : AttemptReplay.Of(slot, LevelsDirectory, engine.Time.FixedDeltaTime, engine.Input.SceneEdges, SceneHash(slot));
    }

    /// <summary>
    /// The hash a replay's best is kept under: the one it names for a level of the player's own; for a slot's file from
    /// another folder, the hash judged beside play as the scene started (only when that is not known is the game's own
    /// file hashed now); null for the game's own file, kept under its slot.
    /// </summary>
    private string? OwnKeyOf(AttemptReplay replay) =>
        replay.IsOwnLevel ? replay.LevelSha256
        : !OwnSlotFiles ? null
        : PlayedKey() is { } key && key.Hash == replay.LevelSha256 ? key.Own
        : IsShippedLevel(replay) ? null : replay.LevelSha256;

    /// <summary>A slot's best, for its button and its results: by hash when the slot's file is not the game's own.</summary>
    private int? SlotBest(int slot)
    {
        if (LevelId.FromSlot(slot).IsChapterRun || !OwnSlotFiles) return _keeper?.BestScore(slot);
        try
        {
            LevelKey key = KeyOf(_levelHashes, LevelLoader.PathOf(LevelsDirectory, slot), own: false, LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot));
            return key.Own is { } hash ? _ownShelf?.BestOf(hash)?.Score : _shelf?.BestOf(slot)?.Score;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether a slot's replay was made on the level file the game ships for that slot.</summary>
    private bool IsShippedLevel(AttemptReplay replay)
    {
        try
        {
            return _levelHashes.Of(LevelLoader.PathOf(LevelLoader.DefaultDirectory, replay.Level)) == replay.LevelSha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The best of the player's own level in the file at <paramref name="path"/>.</summary>
    private int? OwnLevelBest(string path)
    {
        try
        {
            return _ownShelf?.BestOf(_levelHashes.Of(path))?.Score;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The player's own levels for their page, each with its best.</summary>
    private IReadOnlyList<OwnLevelEntry> ListOwnLevels()
    {
        return _ownFolder?.List(hash => _ownShelf?.BestOf(hash), _log.Error) ?? [];
    }

    /// <summary>
    /// The best attempt of the level <paramref name="engine"/> plays, to play as its ghost: the one kept this run as it
    /// was kept, else the one on the disk; null when it has none.
    /// </summary>
    /// <exception cref="ReplayFileException">The best replay on the disk will not play on this level file.</exception>
    private AttemptReplay? BestReplayOf(Somersault.Engine.GameEngine engine)
    {
        if (_played is not { } played || PlayedKey() is not { } key) return null;
        bool own = engine.Scenes.ActiveBuildIndex == BuildList.OwnLevel;
        if (own != (played.Slot == AttemptReplay.OwnLevel)) return null;
        string? ownFile = own ? played.Path : null;
        if (key.Own is { } hash)
        {
            if (_ownShelf is null) return null;
            if (_ownShelf.KeptBest(hash) is { } kept) return kept;
            string path = _ownShelf.BestPath(hash);
            return BoundedFile.IsPresent(path) ? AttemptReplay.Read(path, new LevelPlaces(LevelsDirectory, OwnFile: ownFile), key.Hash) : null;
        }
        if (_shelf is null) return null;
        if (_shelf.KeptBest(played.Slot) is { } keptSlot) return keptSlot;
        string slotPath = _shelf.BestPath(played.Slot);
        return BoundedFile.IsPresent(slotPath) ? AttemptReplay.Read(slotPath, LevelsDirectory, key.Hash) : null;
    }

    /// <summary>Shows the player a message for a few seconds, and keeps it in the log.</summary>
    private void ShowMessage(string message)
    {
        _log.Info(message);
        _notice.Show(message, _hostTime, Ui.Notice.MessageSeconds);
    }

    /// <summary>
    /// Files dropped on the window: the first is taken into the player's levels folder once the level loader accepts
    /// it, and opened at once while the game is playing (not in a replay, a pause or the tutorial).
    /// </summary>
    private void TakeDroppedFiles()
    {
        // A script drops its file as the window system would.
        if (_input.DroppedFile is { } scripted) OpenLevelFile(scripted);
        if (!Raylib.IsFileDropped()) return;
        FilePathList dropped = Raylib.LoadDroppedFiles();
        string? first = null;
        try
        {
            if (dropped.Count > 0) first = Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[0]);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(dropped);
        }
        if (first is not null) OpenLevelFile(first);
    }

    /// <summary>A level file from elsewhere: into the player's folder, then played where the game can go to it now.</summary>
    private void OpenLevelFile(string path)
    {
        if (_ownFolder is null)
        {
            ShowMessage("This level can't be added: there is no folder to keep your levels in");
            return;
        }
        ImportedLevel imported = _ownFolder.Import(path);
        ShowMessage(imported.Message);
        if (imported.Path is not { } kept) return;
        if (_mode != _playingMode || _mainEngine is not null || _playback is not null || _engine.FindComponent<TutorialDirector>() is not null)
            return;
        GameSession session = GameSession.Of(_engine);
        session.Mode = GameMode.SingleLevel;
        session.OwnLevelFile = kept;
        session.NextLevel = BuildList.OwnLevel;
        _engine.Scenes.Load(BuildList.OwnLevel);
    }
}
