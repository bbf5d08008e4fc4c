using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;

namespace Curbside.Game.Vehicles;

/// <summary>Dresses a customer: per slot, maybe one random accessory; VIPs are dressed a little less often.</summary>
public sealed class CustomerAccessoryBehaviour : Component
{
    [LevelValue("AccessoryDatas")]
    private List<AccessoryData> _accessoryDatas = [];

    [LevelValue("AccessoryChance")]
    private float _accessoryChance = 0.2f;

    public IReadOnlyList<AccessoryData> AccessoryDatas => _accessoryDatas;

    /// <summary>Each slot gets one random accessory with a chance of 1 − chance; what is already worn stays.</summary>
    public void SetRandomAccessories() => PutOn(_accessoryChance);

    /// <summary>As <see cref="SetRandomAccessories"/> with twice the threshold.</summary>
    public void SetVipAccessories() => PutOn(2f * _accessoryChance);

    public void HideAllAccessories()
    {
        foreach (var data in _accessoryDatas)
        {
            if (data?.AccessoryObjects is not { } objects)
            {
                continue;
            }

            foreach (var accessory in objects)
            {
                if (!SceneObject.IsAbsent(accessory))
                {
                    accessory!.SetActive(false);
                }
            }
        }
    }

    private void PutOn(float threshold)
    {
        foreach (var data in _accessoryDatas)
        {
            float r = GameRandom.Value;
            if (1f - r < threshold || data?.AccessoryObjects is not { Count: > 0 } objects)
            {
                continue;
            }

            var accessory = objects[GameRandom.Range(0, objects.Count)];
            if (!SceneObject.IsAbsent(accessory))
            {
                accessory!.SetActive(true);
            }
        }
    }
}
