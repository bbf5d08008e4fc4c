/*
 * Makes two passes per frame: the first collects the live components whose type overrides a hook,
 * the second calls those hooks and charges the thread's allocated bytes to a type-and-hook key.
 * The host is stepped only after both passes, so the frame's own hook calls stay out of the
 * totals. The result is sorted by bytes, largest first.
 */
using System.Reflection;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Bench;

/// <summary>
/// Calls each live component's overridden frame, late and physics hook once more per frame, between frames, and
/// counts the bytes per component type and hook. The extra calls speed those components up, so this runs last.
/// </summary>
public static class HookSampler
{
    private static readonly string[] HookNames = ["FrameUpdate", "LateFrameUpdate", "PhysicsUpdate"];

    public static List<(string Name, long Bytes, long Calls, int Failures)> Run(HeadlessHost host, int frames)
    {
        var hooks = new Action<Component>[HookNames.Length];
        var baseMethods = new MethodInfo[HookNames.Length];
        for (int h = 0; h < HookNames.Length; h++)
        {
            baseMethods[h] = typeof(Component).GetMethod(HookNames[h], BindingFlags.Instance | BindingFlags.NonPublic)!;
            // A null first argument makes an open delegate that takes the component as its
            // parameter. The call is still virtual, so one delegate built from the base method
            // reaches every override.
            hooks[h] = (Action<Component>)Delegate.CreateDelegate(typeof(Action<Component>), null, baseMethods[h]);
        }

        var started = typeof(Component).GetField("IsStarted", BindingFlags.Instance | BindingFlags.NonPublic);
        var overrides = new Dictionary<(Type, int), bool>();
        var totals = new Dictionary<string, (long Bytes, long Calls, int Failures)>();
        var targets = new List<(Component Component, int Hook, string Key)>();
        for (int frame = 0; frame < frames; frame++)
        {
            // Targets are gathered before any hook runs, because a hook may change the component
            // list being indexed.
            targets.Clear();
            var all = host.World.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                var component = all[i];
                // When the IsStarted field is not found, components that have not started are not
                // filtered out.
                if (component.IsDestroyed || !component.IsActiveAndEnabled || component is AllocationProbe
                    || (started != null && started.GetValue(component) is false))
                {
                    continue;
                }

                for (int h = 0; h < HookNames.Length; h++)
                {
                    var type = component.GetType();
                    if (!overrides.TryGetValue((type, h), out bool overridden))
                    {
                        // The lookup finds the most derived version, so an override inherited from
                        // an intermediate base class counts too.
                        var method = type.GetMethod(HookNames[h], BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                        overridden = method != null && method.DeclaringType != typeof(Component);
                        overrides[(type, h)] = overridden;
                    }

                    if (overridden)
                    {
                        targets.Add((component, h, type.FullName + "." + HookNames[h]));
                    }
                }
            }

            foreach (var (component, hook, key) in targets)
            {
                // Checked again because a hook called earlier in this pass may have destroyed or
                // disabled the component.
                if (component.IsDestroyed || !component.IsActiveAndEnabled)
                {
                    continue;
                }

                int failed = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    hooks[hook](component);
                }
                catch (Exception)
                {
                    failed = 1;
                }

                // A call that throws keeps its bytes, the exception's included, and still counts
                // as a call.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                totals.TryGetValue(key, out var sum);
                totals[key] = (sum.Bytes + bytes, sum.Calls + 1, sum.Failures + failed);
            }

            host.Step(HeadlessHost.DefaultDelta);
        }

        var result = new List<(string, long, long, int)>(totals.Count);
        foreach (var (key, sum) in totals)
        {
            result.Add((key, sum.Bytes, sum.Calls, sum.Failures));
        }

        result.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return result;
    }
}
