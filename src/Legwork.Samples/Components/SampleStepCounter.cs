namespace Legwork.Samples.Components;

/// <summary>Counts physics steps, both as a step callback and as a routine waiting on the step.</summary>
public sealed class SampleStepCounter : Component
{
    [RunTime] public int steps;
    [RunTime] public int routineSteps;

    protected override void OnStart() => StartRoutine(CountSteps());

    protected override void OnPhysicsStep() => steps++;

    private IEnumerator<Wait> CountSteps()
    {
        while (true)
        {
            routineSteps++;
            yield return Wait.PhysicsStep;
        }
    }
}
