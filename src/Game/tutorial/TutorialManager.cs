using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Tutorial;

/// <summary>
/// The first-run tutorial as the field sees it. Until the tutorial's own steps are built it
/// reads as finished: no step is active, so planets and input behave as in normal play.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>The step after the last one: no step rule of the field matches it.</summary>
    public const int FinishedStep = 100;

    /// <summary>Presses counted at step 5; a release merges with the nest planet once it is above 0.</summary>
    public int canRelease;

    /// <summary>Where the planet of step 3 is put down.</summary>
    public GameObject? planetTutorialPoint;

    /// <summary>The pointer at the expansion upgrade, shown once the first expansion is affordable.</summary>
    public GameObject? upgTutFinger;

    public int TutorialStep { get; private set; } = FinishedStep;

    public bool IsTutorialActive { get; private set; }

    public void NextStep() => TutorialStep++;

    public void FinishTutorial()
    {
        IsTutorialActive = false;
        TutorialStep = FinishedStep;
    }

    /// <summary>Starts the steps at <paramref name="step"/>; used where a run needs the tutorial on.</summary>
    public void StartAt(int step)
    {
        TutorialStep = step;
        IsTutorialActive = true;
    }
}
