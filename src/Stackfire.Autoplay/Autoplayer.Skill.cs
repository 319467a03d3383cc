using Stackfire.Game.Boot;

namespace Stackfire.Autoplay;

// How well the built-in player plays: how far its aim strays, how quickly it reacts and how well it chooses.
public sealed partial class Autoplayer
{
    /// <summary>The player's skill (--autoplay-skill); every draw it makes still comes from the seeded source.</summary>
    public AutoplaySkill Skill
    {
        get => skill;
        init
        {
            skill = value;
            profile = SkillProfile.Of(value);
        }
    }

    private readonly AutoplaySkill skill = AutoplaySkill.Middling;
    private readonly SkillProfile profile = SkillProfile.Of(AutoplaySkill.Middling);
}

/// <param name="AimError">how far a throw may miss the lane it aims at, world units either way</param>
/// <param name="ReactionScale">the pause before each throw and drag, times the middling player's</param>
/// <param name="SteerRate">how fast it swerves, times the middling player's</param>
/// <param name="LookAhead">how far down the track it looks, world units</param>
/// <param name="SteerError">how far beside its goal it steers, world units either way (drifting slowly)</param>
/// <param name="ReadsGates">whether it weighs a gate's value (a weak player takes any gate it sees)</param>
/// <param name="ChasesCubes">how much it wants an open cube spawner, against a good gate</param>
/// <param name="TakesWalls">whether it goes for a walled gun or pattern gate, shooting the wall down on the way</param>
public sealed record SkillProfile(float AimError, float ReactionScale, float SteerRate, float LookAhead, float SteerError,
    bool ReadsGates, float ChasesCubes, bool TakesWalls = false)
{
    public static SkillProfile Of(AutoplaySkill skill) => skill switch
    {
        AutoplaySkill.Weak => new(AimError: 1.1f, ReactionScale: 1.6f, SteerRate: 0.55f, LookAhead: 14f, SteerError: 1.1f, ReadsGates: false, ChasesCubes: 2f),
        AutoplaySkill.Strong => new(AimError: 0.08f, ReactionScale: 0.75f, SteerRate: 1.35f, LookAhead: 30f, SteerError: 0.1f, ReadsGates: true, ChasesCubes: 2.8f, TakesWalls: true),
        _ => new(AimError: 0.25f, ReactionScale: 1f, SteerRate: 1f, LookAhead: Autoplayer.LookAhead, SteerError: 0.35f, ReadsGates: true, ChasesCubes: 2.5f),
    };
}
