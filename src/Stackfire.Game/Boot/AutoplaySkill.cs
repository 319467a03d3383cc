namespace Stackfire.Game.Boot;

/// <summary>How well the built-in player plays (--autoplay-skill): its aim, its reactions and its choices on the track.</summary>
public enum AutoplaySkill { Weak, Middling, Strong }

public static class AutoplaySkills
{
    public static string Name(AutoplaySkill skill) => skill switch
    {
        AutoplaySkill.Weak => "weak",
        AutoplaySkill.Strong => "strong",
        _ => "middling",
    };

    public static bool TryParse(string text, out AutoplaySkill skill)
    {
        foreach (var s in Enum.GetValues<AutoplaySkill>())
            if (Name(s) == text) { skill = s; return true; }
        skill = AutoplaySkill.Middling;
        return false;
    }
}
