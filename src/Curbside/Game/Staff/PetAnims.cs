namespace Curbside.Game.Staff;

/// <summary>The puppy's animation states; each member's name is the state's name in its animators.</summary>
public enum PetAnims
{
    Attack = 0,
    Bounce = 1,
    Clicked = 2,
    Death = 3,
    Eat = 4,
    Fear = 5,
    Fly = 6,
    Hit = 7,
    Idle_A = 8,
    Idle_B = 9,
    Idle_C = 10,
    Jump = 11,
    Roll = 12,
    Run = 13,
    Sit = 14,
    Spin = 15,
    Swim = 16,
    Walk = 17,
}
