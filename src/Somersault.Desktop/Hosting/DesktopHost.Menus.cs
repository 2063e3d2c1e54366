using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Input;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Scenes;
using Somersault.Desktop.Ui;
using Somersault.Engine.Ads;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Tutorial;

namespace Somersault.Desktop.Hosting;

/// <summary>The host's keys, the pause menu and the settings screen.</summary>
public sealed unsafe partial class DesktopHost
{
    private void HandleHostKeys()
    {
        // The studio reads its own keys: a letter typed into one of its fields is not the host's.
        if (_studio is not null && _mode == _studio)
        {
            _input.ReplayKey = _input.GhostKey = false;
            return;
        }
        ref KeySet keys = ref _input.Frame.KeysDown;
        if (keys.Contains(Key.F11))
        {
            ToggleFullscreen();
            _settings.Save(_log.Error);
        }
        if (keys.Contains(Key.M))
        {
            _audio.Muted = !_audio.Muted;
            _settings.Muted = _audio.Muted;
            _settings.Save(_log.Error);
            _notice.Show(_audio.Muted ? Notice.SoundOff : Notice.SoundOn, _hostTime);
        }
        // A replay takes every other key itself.
        if (Paused || _playback is not null) return;
        if (TestPlaying && keys.Contains(Key.Escape))
        {
            keys.Remove(Key.Escape);
            EndTestPlay();
            return;
        }
        if (_input.ReplayKey)
        {
            _input.ReplayKey = false;
            // T is the results panel's REPLAY button.
            if (_view.FindShownButton(AttemptResults.ReplayButtonName) is { } replay) replay.Press();
        }

        // An advert card takes every key: Esc, Enter or Space close it once it has been seen, nothing reaches the game.
        if (_ads?.ShownCard is not null)
        {
            if ((keys.Contains(Key.Escape) || keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && _ads.DismissShownCard())
                SwallowPointer();
            keys.Clear();
            return;
        }

        if (keys.Contains(Key.Escape))
        {
            keys.Remove(Key.Escape);
            // A screen's own way back comes first; where there is none, Esc pauses.
            if (!_ui.PressRole(ButtonRole.Cancel)) Pause();
            return;
        }
        if (keys.Contains(Key.Enter))
        {
            keys.Remove(Key.Enter);
            _ui.PressFocusedOrSubmit();
        }
        // In the selection left and right keep to a row of tiles, and past its end turn the page.
        bool selection = _engine.Scenes.ActiveBuildIndex == BuildList.LevelSelection;
        if (keys.Contains(Key.Left))
        {
            if (selection) _ui.MoveAlongRow(-1f, _view.FindShownButton(LevelSelectionScene.BackPageButton));
            else _ui.MoveFocus(-Vector2.UnitX);
        }
        if (keys.Contains(Key.Right))
        {
            if (selection) _ui.MoveAlongRow(1f, _view.FindShownButton(LevelSelectionScene.NextPageButton));
            else _ui.MoveFocus(Vector2.UnitX);
        }
        if (keys.Contains(Key.Up)) _ui.MoveFocus(-Vector2.UnitY);
        if (keys.Contains(Key.Down)) _ui.MoveFocus(Vector2.UnitY);
    }

    /// <summary>This frame's pointer belongs to the host; a press held on goes nowhere until let go.</summary>
    private void SwallowPointer()
    {
        _input.Frame.PointerDown = _input.Frame.PointerUp = _input.Frame.PointerHeld = false;
        _input.Pointer.SuppressUntilReleased();
        _ui.ResetPointer();
    }

    private void Pause()
    {
        _mode = _pauseMode;
        _overlay.Open(EntriesForScene());
        _ui.ResetPointer();
        _ui.ClearFocus();
        _input.Pointer.Reset();
        // Swallow the pointer of this frame: it belongs to neither side.
        _input.Frame.PointerDown = _input.Frame.PointerUp = false;
    }

    /// <summary>Back to play. The game goes on from the pointer it last saw: a release made while paused arrives now.</summary>
    private void Resume()
    {
        _mode = _playback is not null ? _replayMode : _playingMode;
        _settingsScreen.Close();
        _settingsFromGame = false;
        _input.Pointer.Resume(_engineHeld);
        _ui.ResetPointer();
    }

    private void OpenSettings(bool fromGame)
    {
        if (!Paused) Pause();
        _settingsFromGame = fromGame;
        _settingsScreen.Open();
        _mode = _settingsMode;
    }

    /// <summary>The pause menu offers a restart where there is something to restart and the way to the selection where it is not already.</summary>
    private PauseEntries EntriesForScene()
    {
        bool selection = _engine.Scenes.ActiveBuildIndex == BuildList.LevelSelection;
        bool playing = _engine.FindComponent<HudController>() is not null || _engine.FindComponent<TutorialDirector>() is not null
            || _engine.Scenes.ActiveName == GameScenes.Demo;
        return new PauseEntries(Restart: playing, LevelSelection: !selection && _engine.Scenes.Exists(BuildList.LevelSelection));
    }

    /// <summary>Whether the game stands still under the pause menu or the settings screen.</summary>
    private bool Paused => _mode == _pauseMode || _mode == _settingsMode;

    /// <summary>The pause menu over the game, which stands still.</summary>
    private sealed class PausedMode(DesktopHost host) : IHostMode
    {
        public void Update(float dt)
        {
            host.HandlePauseMenu();
            host.DrawStill();
        }

        public void Draw(int width, int height) => host._overlay.Draw(host._input.Frame.PointerPosition, width, height, host._hostTime);
    }

    /// <summary>The settings screen over the game, which stands still; opened from the pause menu or from a game screen.</summary>
    private sealed class SettingsMode(DesktopHost host) : IHostMode
    {
        public void Update(float dt)
        {
            host.HandleSettingsScreen();
            host.DrawStill();
        }

        public void Draw(int width, int height) => host._settingsScreen.Draw(host._input.Frame.PointerPosition, width, height);
    }

    /// <summary>A frame drawn with the game standing still: nothing moves, nothing eases.</summary>
    private void DrawStill()
    {
        _particleDelta = 0f;
        _drawDt = 0f;
        if (!_quit) DrawFrame();
    }

    private void HandleSettingsScreen()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        InputFrame f = _input.Frame;
        _settingsScreen.Handle(f.PointerDown, f.PointerUp, f.PointerPosition, f.KeysDown, width, height);
        if (!_settingsScreen.IsOpen)
        {
            // Opened from a game screen, the settings go straight back to it; from the pause menu, back to the menu.
            if (_settingsFromGame) Resume();
            else
            {
                _overlay.Reset();
                _mode = _pauseMode;
            }
        }
    }

    private void HandlePauseMenu()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        InputFrame f = _input.Frame;
        PauseChoice choice = _overlay.Handle(f.PointerDown, f.PointerUp, f.PointerPosition, f.KeysDown, width, height, _hostTime);
        switch (choice)
        {
            case PauseChoice.Resume:
                Resume();
                break;
            case PauseChoice.Restart:
                Resume();
                RestartScene();
                break;
            case PauseChoice.Settings:
                OpenSettings(fromGame: false);
                break;
            case PauseChoice.LevelSelection:
                Resume();
                LeaveToSelection();
                break;
            case PauseChoice.Quit:
                _quit = true;
                break;
        }
    }

    /// <summary>A restart from the pause menu is the level's own restart press (advert, play count, chapter run rules).</summary>
    private void RestartScene()
    {
        int index = _engine.Scenes.ActiveBuildIndex;
        if (_engine.FindComponent<HudController>() is { } canvas && (BuildList.IsLevel(index) || index == BuildList.OwnLevel))
        {
            canvas.Restart();
            return;
        }
        if (_engine.Scenes.ActiveBuildIndex >= 0) _engine.Scenes.Load(_engine.Scenes.ActiveBuildIndex);
        else _engine.Scenes.Load(_engine.Scenes.ActiveName);
    }

    /// <summary>Leaving the tutorial goes its own way out, which puts the levels' time scale back.</summary>
    private void LeaveToSelection()
    {
        if (_engine.FindComponent<TutorialDirector>() is { } tutorial)
        {
            tutorial.NextClicked();
            return;
        }
        if (_engine.Scenes.Exists(BuildList.LevelSelection)) _engine.Scenes.Load(BuildList.LevelSelection);
        else _log.Info("there is no level selection scene");
    }

    private void ApplySetting(SettingsRow row)
    {
        switch (row)
        {
            case SettingsRow.Volume:
                _audio.Volume = _settings.Volume;
                break;
            case SettingsRow.Sound:
                _audio.Muted = _settings.Muted;
                break;
            case SettingsRow.FullScreen:
                bool wanted = _settings.Fullscreen;
                if (wanted != _borderless) ToggleFullscreen();
                break;
            case SettingsRow.Shadows:
                _renderer.SetShadowMapSize(_settings.ShadowMapSizeFor(_glRenderer));
                break;
            case SettingsRow.Vsync:
                // A scripted run keeps its own pace; vsync applies to the player's window only.
                if (!_input.Scripted)
                {
                    if (_settings.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                break;
            case SettingsRow.SlowMotion:
                _slowMotion.Enabled = _settings.SlowMotion;
                if (!_settings.SlowMotion) _slowMotion.Cancel();
                break;
            case SettingsRow.Ghost:
                // Off at once; on from the next attempt, which the ghost starts with.
                if (!_settings.Ghost) _ghost.DropGhost();
                break;
        }
        _settings.Save(_log.Error);
    }
}
