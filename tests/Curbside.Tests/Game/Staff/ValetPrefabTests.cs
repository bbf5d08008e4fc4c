/*
 * Places the staff prefabs and checks the references and starting states that come from their
 * data. Each test places what it needs, steps the host once and looks children up by path, so the
 * child names in the prefabs are part of what is tested. The booth template nests the valet prefab
 * and overrides its references, which shows that a placed valet can be tied to objects around it.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Game.Staff;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetPrefabTests : IDisposable
{
    private const string Booth = "Prefabs/StaffTest/Booth";

    /// <summary>
    /// The overrides point at the siblings Area and Manager by name. ValetID 0 needs no purchase,
    /// so the nested valet stays active.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Booth] = """
            { "name": "Booth", "children": [
                { "name": "Area", "components": [ { "type": "ValetAreaController" } ] },
                { "name": "Manager", "components": [ { "type": "CustomerManager" } ] },
                { "template": "Prefabs/Staff/Valet", "name": "Valet", "overrides": [
                    { "component": "ValetWorkerController", "values": {
                        "ValetID": 0,
                        "ValetAreaController": { "object": "Area", "component": "ValetAreaController" },
                        "CustomerManager": { "object": "Manager", "component": "CustomerManager" } } } ] } ] }
            """,
    });

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_valet_prefab_wires_its_slap_area_hand_and_sleeping_look_to_the_valet_itself()
    {
        // Key 4 is the one a valet with id 1 looks up. It is set before the prefab is placed,
        // because a valet whose place is not bought is switched off when it starts.
        Curbside.Persistence.PlayerData.CurrentZoneData.IsValetPurchased[4] = true;
        var root = _run.Place("Prefabs/Staff/Valet", Vector3.Zero);
        _run.Host.Step();
        var valet = root.GetComponent<ValetWorkerController>()!;
        var area = root.FindChild("SlapArea")!.GetComponent<SlapAreaInteractable>()!;

        Assert.True(root.ActiveSelf);
        Assert.Same(valet, area.ValetWorkerController);
        Assert.True(root.FindChild("SlapArea")!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(root.FindChild("SlapArea/Hand")!.ActiveSelf);
        Assert.False(root.FindChild("NameTag")!.ActiveSelf);

        // No step follows, so the setter itself must swap the face and show the effect.
        valet.IsSleeping = true;
        Assert.True(root.FindChild("SleepFX")!.ActiveSelf);
        Assert.True(root.FindChild("Armature/SleepFace")!.ActiveSelf);
        Assert.False(root.FindChild("Armature/NormalFace")!.ActiveSelf);
    }

    [Fact]
    public void The_business_sign_prefab_shows_the_zone_name_and_the_return_zone_carries_its_volume()
    {
        var sign = _run.Place("Prefabs/Staff/BusinessSign", Vector3.Zero);
        var zone = _run.Place("Prefabs/Staff/DropOffReturnZone", Vector3.Zero);
        // Nothing is asserted about the bay; placing it and stepping fails the test only if one of
        // them throws.
        _run.Place("Prefabs/Staff/DropOffBay", Vector3.Zero);
        _run.Host.Step();

        Assert.Equal("- - - - -", sign.FindChild("Name")!.GetComponent<WorldText>()!.Text);
        Assert.NotNull(zone.GetComponent<ValetAreaInteractable>());
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void A_placed_valet_knows_the_drop_off_area_and_the_customer_manager_it_serves()
    {
        var booth = _run.Place(Booth, Vector3.Zero);
        _run.Host.Step();
        var valet = booth.FindChild("Valet")!.GetComponent<ValetWorkerController>()!;

        // Same compares by reference, so a valet tied to some other area or manager would fail.
        Assert.Same(booth.FindChild("Area")!.GetComponent<ValetAreaController>(), valet.ValetAreaController);
        Assert.Same(booth.FindChild("Manager")!.GetComponent<Curbside.Game.Vehicles.CustomerManager>(), valet.CustomerManager);
        Assert.True(valet.SceneObject.ActiveSelf);
    }
}
