namespace Velt;

/// <summary>Carries the end of an applied update to the main thread.</summary>
public class UpdateManagerEvent : RunloopObserver
{
    public override void Operate() => UpdateManager.Instance.Operate();
}
