using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Tutorials;

/// <summary>
/// A small zone for the tutorial controller: the player, a parking slot, a hand-back area, a cashier counter, the two
/// arrows, one scripted pointer step, one scripted follow step, a branding stand and its reveal record, and the
/// controller wired to them. Cars are made in code and moved along the road by setting their status.
/// </summary>
internal sealed class TutorialWorld : IDisposable
{
    public const string LevelPath = "Prefabs/TutorialTest/Level";

    private const string LevelJson = """
        { "name": "TutorialLevel", "children": [
          { "name": "Park", "position": [10, 0, 0], "components": [ { "type": "ParkAreaInteractable" } ] },
          { "name": "Deliver", "position": [0, 0, 10], "components": [ { "type": "DeliverAreaInteractable" } ] },
          { "name": "Counter", "position": [-10, 0, 0], "components": [ { "type": "CashierInteractable" } ] },
          { "name": "PointerPlayer", "components": [ { "type": "PointerPlayerBehaviour" } ], "children": [ { "name": "Arrow" } ] },
          { "name": "PointerObjective", "components": [ { "type": "PointerObjectiveBehaviour" } ], "children": [ { "name": "Arrow" } ] },
          { "name": "StepTarget", "position": [5, 0, -5] },
          { "name": "Step", "components": [ { "type": "ScriptedPointerStep", "values": { "Target": { "object": "StepTarget" } } } ] },
          { "name": "Follow", "components": [ { "type": "ScriptedFollowStep" } ] },
          { "name": "SleepingFollow", "components": [ { "type": "SleepingValetFollowData" } ] },
          { "name": "CustomerFollow", "components": [ { "type": "FirstCustomerFollowData" } ] },
          { "name": "Cinematics", "components": [ { "type": "CinematicController" } ] },
          { "name": "WelcomeBack", "components": [ { "type": "UIWelcomeBack", "values": { "Inline": { "object": "WelcomeBack/Inline" } } } ],
            "children": [ { "name": "Inline", "active": false } ] },
          { "name": "BrandingParent", "active": false, "children": [
            { "name": "Branding", "active": false, "components": [ { "type": "ShapeRenderer" } ] } ] },
          { "name": "BrandingReveal", "components": [ { "type": "BrandingUnlockData", "values": {
              "ParentGo": { "object": "BrandingParent" }, "BrandingGo": { "object": "BrandingParent/Branding" },
              "UnlockAnimationDuration": 0.4 } } ] },
          { "name": "Tutorial", "components": [ { "type": "InGameTutorialController", "values": {
              "PointerPlayerBehaviour": { "object": "PointerPlayer" },
              "PointerObjectiveBehaviour": { "object": "PointerObjective" },
              "ParkAreaInteractable": { "object": "Park" },
              "DeliverAreaInteractable": { "object": "Deliver" },
              "CashierInteractable": { "object": "Counter" },
              "PointerTutorialDatas": [ { "object": "Step" } ],
              "FollowTransformTutorialDatas": [ { "object": "Follow" }, { "object": "SleepingFollow" }, { "object": "CustomerFollow" } ],
              "UnlockEventDatas": [
                { "Type": "Branding", "ExecuteAtTriggerCount": 2, "Reveal": "BrandingUnlocked", "Data": { "object": "BrandingReveal" } } ] } } ] }
        ] }
        """;

    public TutorialWorld(int storedPhase = 0, int zone = 1)
    {
        Run = new WorldRun(templates: new Dictionary<string, string> { [LevelPath] = LevelJson });
        Curbside.Persistence.PlayerData.BeginnerTutorialPhase = storedPhase;
        Curbside.Persistence.PlayerData.CurrentZoneId = zone;
        Player = Run.Player(new Vector3(0f, 0f, -20f));
        Level = Run.Place(LevelPath, Vector3.Zero);
        Controller = Level.FindChild("Tutorial")!.GetComponent<InGameTutorialController>()!;
        Run.Host.Step();
    }

    public WorldRun Run { get; }

    public PlayerController Player { get; }

    public SceneObject Level { get; }

    public InGameTutorialController Controller { get; }

    public PointerPlayerBehaviour PlayerArrow => Level.FindChild("PointerPlayer")!.GetComponent<PointerPlayerBehaviour>()!;

    public PointerObjectiveBehaviour ObjectiveArrow => Level.FindChild("PointerObjective")!.GetComponent<PointerObjectiveBehaviour>()!;

    public ScriptedPointerStep Step => Level.FindChild("Step")!.GetComponent<ScriptedPointerStep>()!;

    public ScriptedFollowStep Follow => Level.FindChild("Follow")!.GetComponent<ScriptedFollowStep>()!;

    /// <summary>Opens or closes the welcome-back panel, which holds the follow camera back while it shows.</summary>
    public void WelcomeBackShowing(bool showing) => Level.FindChild("WelcomeBack/Inline")!.SetActive(showing);

    public Transform Child(string path) => Level.FindChild(path)!.Transform;

    /// <summary>What the objective arrow points at now, or null when it is hidden.</summary>
    public Transform? Objective => ObjectiveArrow.ObjectiveTransform;

    public static int StoredPhase => Curbside.Persistence.PlayerData.BeginnerTutorialPhase;

    public TutorialTestVehicle Car(string name = "Car", Vector3? at = null)
    {
        var car = new SceneObject(name).AddComponent<TutorialTestVehicle>();
        car.Transform.Position = at ?? new Vector3(-5f, 0f, -5f);
        return car;
    }

    public void Seconds(float seconds) => Run.Seconds(seconds);

    public void Dispose() => Run.Dispose();
}

/// <summary>A customer's car moved along the road by the test.</summary>
public sealed class TutorialTestVehicle : VehicleBase
{
}

/// <summary>A pointer step the test starts, cancels and ends by hand.</summary>
public sealed class ScriptedPointerStep : PointerTutorialData
{
    public void Start() => Started();

    public void Cancel() => Canceled();

    public void End() => Ended();

    protected override void OnAwake()
    {
    }
}

/// <summary>A follow step the test starts and ends by hand.</summary>
public sealed class ScriptedFollowStep : FollowTransformTutorialData
{
    public int AfterStartedCount { get; private set; }

    public void Follow(Transform target) => Started(target);

    public void End() => Ended();

    public override void AfterStarted() => AfterStartedCount++;

    protected override void OnAwake()
    {
    }
}
