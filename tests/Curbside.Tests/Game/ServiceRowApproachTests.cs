using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The service row as the valets drive it: in a fully staffed zone of the real levels, every car a valet takes to the
/// car wash, a lift or the repair bay comes in lined up with the area's lane, touches none of its posts or walls, and
/// is served.
/// </summary>
public sealed class ServiceRowApproachTests : IDisposable
{
    // A car's heading where its middle crosses an area's mouth may be off the lane by a few degrees at most.
    private const float MaxEntryAngle = 8f;
    private const float Minutes = 8f;

    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, 12345, "car wash")]
    [InlineData(1, 4242, "car wash")]
    [InlineData(1, 3, "car wash")]
    [InlineData(2, 12345, "car wash")]
    [InlineData(2, 4242, "car wash")]
    [InlineData(1, 12345, "tyre lift")]
    [InlineData(2, 12345, "tyre lift")]
    [InlineData(2, 7, "tyre lift")]
    [InlineData(1, 12345, "oil lift")]
    [InlineData(2, 12345, "oil lift")]
    [InlineData(1, 12345, "repair bay")]
    [InlineData(1, 99, "repair bay")]
    [InlineData(2, 12345, "repair bay")]
    [InlineData(2, 7, "repair bay")]
    [InlineData(2, 2024, "repair bay")]
    public void Valets_drive_each_car_into_the_service_area_straight_clear_of_its_posts_and_it_is_served(int zone, int seed, string service)
    {
        _game.RandomSeed = seed;
        HeadlessHost host = StartStaffedZone(_game, zone);
        // Each area's own cars: those driven toward it, through it and out of it for their service.
        ServiceLane lane = service switch
        {
            // The wash's lane runs from its start point through both arches; the first arch stands 6 m in.
            "car wash" => new(service, "Unlockables/CarWash", "Area/Points/Start", "Area/Points/Washing", 6f, c => !c.IsDirty,
                (c, l) => c.IsWashing || l.IsHeadingFor(c, "Area/Points/Start") || l.IsHeadingFor(c, "Area/Points/Washing")),
            // A lift's platform begins 5.5 m past its start point, between its two posts.
            "oil lift" => new(service, "Unlockables/OilLift", "Area/Points/Start", "Area/Points/End", 5.5f, c => !c.IsEngineFailure,
                (c, l) => l.Area.GetComponent<EngineOilChangeArea>()!.VehicleBase == c),
            "tyre lift" => new(service, "Unlockables/TyreLift", "Area/Points/Start", "Area/Points/End", 5.5f, c => !c.WheelExploded,
                (c, l) => l.Area.GetComponent<WheelChangingArea>()!.VehicleBase == c),
            // The bay's lines begin 6.5 m past its approach point.
            _ => new(service, "Unlockables/RepairBay", "Area/Points/Approach", "Area/Points/Spot", 6.5f, c => c.RepairAreaController != null || !c.IsBroken,
                (c, l) => l.IsHeadingFor(c, "Area/Points/Approach") || l.IsHeadingFor(c, "Area/Points/Spot")),
        };

        var cars = new List<VehicleBase>();
        int frames = (int)(Minutes * 60f / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            cars.Clear();
            host.World.FindAll(cars);
            lane.Observe(cars);
        }

        Assert.True(lane.Entered > 0, lane.Describe());
        Assert.True(lane.Faults.Count == 0, string.Join(Environment.NewLine, lane.Faults) + Environment.NewLine + lane.Describe());
        AssertNoErrors(_game);
    }

    private sealed class ServiceLane
    {
        private readonly Transform _area;
        private readonly string _areaPath;
        private readonly Vector3 _from;
        private readonly Vector3 _axis;
        private readonly float _mouth;
        private readonly Func<VehicleBase, ServiceLane, bool> _isCustomer;
        private readonly Func<VehicleBase, bool> _served;
        private readonly Dictionary<VehicleBase, float> _along = [];
        private readonly Dictionary<VehicleBase, int> _waiting = [];
        private readonly HashSet<(VehicleBase, Collider)> _touched = [];
        private readonly Dictionary<string, Vector3> _points = [];

        public ServiceLane(string name, string area, string from, string to, float mouth, Func<VehicleBase, bool> served, Func<VehicleBase, ServiceLane, bool> isCustomer)
        {
            Name = name;
            Area = Find(area + "/Area");
            _areaPath = area;
            _area = Find(area).Transform;
            _from = Find(area + "/" + from).Transform.Position with { Y = 0f };
            Vector3 next = Find(area + "/" + to).Transform.Position with { Y = 0f };
            _axis = Vector3.Normalize(next - _from);
            _mouth = mouth;
            _served = served;
            _isCustomer = isCustomer;
        }

        public string Name { get; }

        public SceneObject Area { get; }

        public int Entered { get; private set; }

        public List<string> Faults { get; } = [];

        public List<string> Entries { get; } = [];

        public void Observe(List<VehicleBase> cars)
        {
            foreach (VehicleBase car in cars)
            {
                if (car.Controller is not { } body)
                {
                    continue;
                }

                Vector3 offset = car.Position with { Y = 0f } - _from;
                float along = Vector3.Dot(offset, _axis);
                float across = MathF.Abs(Vector3.Dot(offset, new Vector3(_axis.Z, 0f, -_axis.X)));
                float before = _along.TryGetValue(car, out float last) ? last : float.NaN;
                _along[car] = along;
                if (before < _mouth && along >= _mouth && across < 3f && _isCustomer(car, this))
                {
                    Entered++;
                    float off = MathF.Abs(VectorMath.WrapDegrees(body.Yaw - CarPhysicsController.Heading(_axis) + 180f) - 180f);
                    Entries.Add(car.Name + " " + off.ToString("F1") + "° " + across.ToString("F1") + " m");
                    if (off > MaxEntryAngle)
                    {
                        Faults.Add(Name + ": " + car.Name + " came in " + off.ToString("F1") + "° off the lane, " + across.ToString("F1") + " m off its middle");
                    }

                    _waiting[car] = 0;
                }

                // The area's own cars, on the way in, through it and out of it, touch none of its solids.
                if (body.Touching.Count == 0 || !_isCustomer(car, this))
                {
                    continue;
                }

                foreach (Collider solid in body.Touching)
                {
                    if (IsUnder(solid.Transform, _area) && _touched.Add((car, solid)))
                    {
                        Faults.Add(Name + ": " + car.Name + " touched " + solid.SceneObject.Name + " at " + car.Position);
                    }
                }
            }

            foreach (VehicleBase car in _waiting.Keys.ToArray())
            {
                if (car.IsDestroyed || _served(car))
                {
                    _waiting.Remove(car);
                }
                else if (++_waiting[car] == 60 * 60)
                {
                    Faults.Add(Name + ": " + car.Name + " was not served within a minute of coming in; it is at " + car.Position);
                }
            }
        }

        /// <summary>True when <paramref name="car"/> is driving to the area's point at <paramref name="point"/>.</summary>
        public bool IsHeadingFor(VehicleBase car, string point)
        {
            if (!_points.TryGetValue(point, out Vector3 at))
            {
                _points[point] = at = Find(_areaPath + "/" + point).Transform.Position;
            }

            return Vector2.Distance(Flat(car.TargetPosition), Flat(at)) < 0.5f;
        }

        private static bool IsUnder(Transform? t, Transform root)
        {
            for (; t != null; t = t.Parent)
            {
                if (t == root)
                {
                    return true;
                }
            }

            return false;
        }

        public string Describe() => Name + ": " + Entered + " in (" + string.Join(", ", Entries) + ")" + (Faults.Count > 0 ? "; " + string.Join("; ", Faults) : "");
    }
}
