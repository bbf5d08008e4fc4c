/*
 * Checks the world's searches by component type against a plain scan of all components, and checks
 * that a result list can be reused without growing. The first test creates, parents, destroys and
 * toggles objects at random, and compares both answers after each step. The small component types
 * give searches by base class, by interface and by exact class something to tell apart.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Scenes;

public sealed class FindByTypeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private interface IMarked
    {
    }

    private class Plain : Component
    {
    }

    /// <summary>
    /// Being both a Plain and an IMarked, one instance has to turn up in all three searches.
    /// </summary>
    private sealed class Marked : Plain, IMarked
    {
    }

    [Fact]
    public void Searches_by_type_find_what_a_scan_of_every_component_finds_in_creation_order_as_objects_come_and_go()
    {
        var random = new Random(5);
        var objects = new List<SceneObject>();
        for (int step = 0; step < 400; step++)
        {
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    var node = new SceneObject("N" + step);
                    if (random.Next(2) == 0)
                    {
                        node.AddComponent<Plain>();
                    }
                    else
                    {
                        node.AddComponent<Marked>();
                    }

                    if (objects.Count > 0 && random.Next(3) == 0)
                    {
                        node.SetParent(objects[random.Next(objects.Count)]);
                    }

                    // Destroyed nodes stay in this list, so later steps may destroy them again,
                    // toggle them or use them as parents, and the searches must still agree with
                    // the scan.
                    objects.Add(node);
                    break;
                case 2:
                    if (objects.Count > 0)
                    {
                        objects[random.Next(objects.Count)].Destroy();
                    }

                    break;
                case 3:
                    if (objects.Count > 0)
                    {
                        var target = objects[random.Next(objects.Count)];
                        target.SetActive(!target.ActiveSelf);
                    }

                    break;
                default:
                    // Steps come only now and then, so many comparisons fall between a Destroy
                    // call and the frame that carries it out.
                    _host.Step();
                    break;
            }

            bool inactive = random.Next(2) == 0;
            // Equal lists must match in order as well as in content, so this also checks the
            // creation order.
            Assert.Equal(Scan<Plain>(inactive), _host.World.FindAll<Plain>(inactive));
            Assert.Equal(Scan<IMarked>(inactive), _host.World.FindAll<IMarked>(inactive));
            // With no match both sides give null.
            Assert.Equal(Scan<Marked>(inactive).FirstOrDefault(), _host.World.FindFirst<Marked>(inactive));
        }
    }

    private List<T> Scan<T>(bool includeInactive)
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _host.World.AllComponents)
        {
            // A destroyed component is left out even when inactive ones are wanted.
            if (!component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy) && component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    [Fact]
    public void A_kept_result_list_has_room_for_every_candidate_after_its_first_search()
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var node = new SceneObject("Pooled" + i);
            node.AddComponent<Plain>();
            // Only the first object stays active, so the first search returns one result out of
            // twenty candidates.
            node.SetActive(i == 0);
            objects.Add(node);
        }

        var found = new List<Plain>();
        _host.World.FindAll(found);
        Assert.Single(found);

        // The copies come into play one by one: the kept list never grows.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < objects.Count; i++)
        {
            objects[i].SetActive(true);
            // Clear keeps the list's storage. Had the first search made room only for its single
            // result, the list would have to grow on the way to 20 and the byte count below would
            // rise.
            found.Clear();
            _host.World.FindAll(found);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, found.Count);
    }
}
