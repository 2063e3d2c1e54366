using System.Numerics;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Stunt;
using Somersault.Tutorial;

namespace Somersault.Tests.Tutorial;

/// <summary>The pieces of a stand-in character: stand-in bodies, a parameter-only animator, a plain puppet.</summary>
internal sealed class Rig
{
    public required RecordingAnimator Anim { get; init; }
    public required PlainPuppet Puppet { get; init; }
    public required TransformBody Pelvis { get; init; }
    public required TransformBody Head { get; init; }
    public required TransformBody Foot { get; init; }
    public required TransformBody Foot2 { get; init; }
    public required PlainCollider Stand { get; init; }
    public required IGameObject Character { get; init; }
    public required IGameObject Goal { get; init; }

    public static Rig Make(IEngine e)
    {
        e.CreateObject("Canvas").AddComponent<canvasScript>();
        e.CreateObject("Outcome").AddComponent<managerScript>();
        IGameObject character = e.CreateObject("Player");
        character.Parts.AddAnimationPlayer(null);
        character.Parts.AddAudioSource();
        return new Rig
        {
            Anim = new RecordingAnimator(),
            Puppet = new PlainPuppet(),
            Pelvis = new TransformBody(e.CreateObject("Pelvis")),
            Head = new TransformBody(e.CreateObject("Head")),
            Foot = new TransformBody(e.CreateObject("FootL")),
            Foot2 = new TransformBody(e.CreateObject("FootR")),
            Stand = new PlainCollider(character),
            Character = character,
            Goal = e.CreateObject("Goal"),
        };
    }

    /// <summary>Kicks given to the pelvis: forces along the character's up direction.</summary>
    public int Kicks
    {
        get
        {
            int n = 0;
            foreach (Vector3 f in Pelvis.Forces)
                if (f.Y > 0f) n++;
            return n;
        }
    }
}

internal static class TutorialFixture
{
    public const float KickDelay = 0.1f;

    /// <summary>A host whose tutorial scene is a stand-in level set-up with the tutorial overlay on top.</summary>
    public static HeadlessHost Host(MemorySettingsStore store, Action<Rig, playerController>? wire = null)
    {
        staticDontDestroy.ResetProcessState();
        AdManager.ForgetInstance();
        var registry = new SceneRegistry()
            .Register(BuildList.StartScene, BuildList.StartSceneName, e => e.CreateObject("Start scene"))
            .Register(BuildList.LevelSelection, BuildList.LevelSelectionName, e => e.CreateObject("Selection scene"))
            .Register(BuildList.Tutorial, BuildList.TutorialName, e =>
            {
                Rig rig = Rig.Make(e);
                var player = rig.Character.AddComponent<playerController>();
                player.anim = rig.Anim;
                player.puppet = rig.Puppet;
                player.rbPelvis = rig.Pelvis;
                player.headRb = rig.Head;
                player.footRb = rig.Foot;
                player.footRb2 = rig.Foot2;
                player.standCollider = rig.Stand;
                player.dummy = e.CreateObject("Dummy").Transform;
                player.goalTransform = rig.Goal.Transform;
                player.kickDelay = KickDelay;
                // The doubles stand still: none of these lessons means the body to come to rest.
                player.restSeconds = float.PositiveInfinity;
                wire?.Invoke(rig, player);
                TutorialScene.BuildOverlay(e, player);
            });
        var host = new HeadlessHost(registry, new HeadlessOptions { Settings = store });
        host.Start(BuildList.TutorialName);
        return host;
    }
}
