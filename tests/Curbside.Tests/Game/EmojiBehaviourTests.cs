/*
 * Checks the two ways a customer shows an emoji: a particle burst chosen by mood, and a canvas
 * icon that is switched on, rocked and hidden again. The constructor places one customer without
 * starting a level and steps once before any test plays something. The tests then look up the
 * customer's children by name or type to see which of them reacted.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game;

public sealed class EmojiBehaviourTests : IDisposable
{
    private const string Customer = "Prefabs/WorldTest/EmojiCustomer";

    /// <summary>
    /// Each mood list holds one child named after it, so a playing emitter shows which list was
    /// used. The icons start inactive, so an active one proves that playing it switched it on.
    /// </summary>
    private readonly WorldRun _run = new(startLevel: false, templates: new Dictionary<string, string>
    {
        [Customer] = """
            { "name": "Customer", "components": [ { "type": "EmojiBehaviour", "values": {
                  "GoodEmojis": [ { "object": "Good" } ], "NeutralEmojis": [ { "object": "Neutral" } ], "BadEmojis": [ { "object": "Bad" } ],
                  "VipEmoji": { "object": "Vip" }, "WashEmoji": { "object": "Wash" } } } ],
              "children": [
                { "name": "Good", "components": [ { "type": "ParticleEmitter" } ] },
                { "name": "Neutral", "components": [ { "type": "ParticleEmitter" } ] },
                { "name": "Bad", "components": [ { "type": "ParticleEmitter" } ] },
                { "name": "Vip", "active": false }, { "name": "Wash", "active": false } ] }
            """,
    });

    private readonly EmojiBehaviour _emoji;

    public EmojiBehaviourTests()
    {
        _emoji = _run.Place(Customer, Vector3.Zero).GetComponent<EmojiBehaviour>()!;
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private ParticleEmitter Emitter(string name) => _run.Host.World.FindObject(name)!.GetComponent<ParticleEmitter>()!;

    [Theory]
    [InlineData(HappinessType.Good, "Good")]
    [InlineData(HappinessType.Neutral, "Neutral")]
    [InlineData(HappinessType.Bad, "Bad")]
    public void Each_mood_plays_a_burst_of_its_own_list(HappinessType mood, string expected)
    {
        _emoji.PlayEmoji(mood);
        // Checking all three emitters also catches a mood that plays a second list besides its
        // own.
        foreach (var name in new[] { "Good", "Neutral", "Bad" })
        {
            Assert.Equal(name == expected, Emitter(name).IsPlaying);
        }
    }

    [Fact]
    public void A_canvas_icon_rocks_from_minus_thirty_and_a_second_play_restarts_it_and_stop_hides_it()
    {
        var vip = _emoji.Icon(CanvasEmojiType.Vip)!;
        _emoji.PlayCanvasEmoji(CanvasEmojiType.Vip);
        Assert.True(vip.SceneObject.ActiveSelf);
        // After 0.3 seconds the icon must have turned more than 5 degrees from -30, so finding it
        // at -30 after the second play proves a restart.
        _run.Seconds(0.3f);
        Assert.True(RollOf(vip) > -25f);

        _emoji.PlayCanvasEmoji(CanvasEmojiType.Vip);
        Assert.Equal(-30f, RollOf(vip), 2);

        _emoji.StopAllEmojies();
        Assert.False(vip.SceneObject.ActiveSelf);
        _emoji.PlayCanvasEmoji(CanvasEmojiType.Repair); // no icon placed: nothing happens
    }

    /// <summary>
    /// Maps an angle above 180 to its negative equal, so a reading of 330 becomes -30 and can be
    /// compared with the signed limits.
    /// </summary>
    private static float RollOf(Curbside.Engine.Scenes.Transform icon)
    {
        float roll = icon.EulerAngles.Z;
        return roll > 180f ? roll - 360f : roll;
    }
}
