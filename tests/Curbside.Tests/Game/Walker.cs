using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

/// <summary>Walks the level's player with the move keys, as a person at the keyboard would (up the screen is −z).</summary>
internal static class Walker
{
    /// <summary>Holds the keys toward <paramref name="target"/> (x, z) until the player is within reach; false if it never got there.</summary>
    public static bool WalkTo(HeadlessHost host, Vector2 target, float reach = 0.6f, float maxSeconds = 20f, bool stopOnBoarding = false)
    {
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        int frames = (int)(maxSeconds * 60f);
        try
        {
            for (int i = 0; i < frames; i++)
            {
                PlayerController? player = PlayerController.Current;
                if (player is null)
                {
                    return false;
                }

                if (stopOnBoarding && player.IsInVehicle)
                {
                    return false;
                }

                Vector3 p = player.Transform.Position;
                float dx = target.X - p.X;
                float dz = target.Y - p.Z;
                if (MathF.Sqrt(dx * dx + dz * dz) <= reach)
                {
                    return true;
                }

                float dead = reach * 0.5f;
                keys.SetKey(Key.D, dx > dead);
                keys.SetKey(Key.A, dx < -dead);
                keys.SetKey(Key.W, dz < -dead);
                keys.SetKey(Key.S, dz > dead);
                host.Step();
            }

            return false;
        }
        finally
        {
            keys.SetKey(Key.D, false);
            keys.SetKey(Key.A, false);
            keys.SetKey(Key.W, false);
            keys.SetKey(Key.S, false);
            host.Step();
        }
    }
}
