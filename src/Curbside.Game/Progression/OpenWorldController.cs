namespace Curbside.Game.Progression;

/// <summary>District start state shared by the gameplay scene and the district scenes.</summary>
public partial class OpenWorldController
{
    /// <summary>The next load of the gameplay scene is the first of a run and must still find the car's
    /// district. True at launch; restart and next level raise it again, the district search clears it.</summary>
    public static bool FirstStart = true;
}
