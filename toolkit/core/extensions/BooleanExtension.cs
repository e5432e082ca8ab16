namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Branching on a condition through optional callbacks.</summary>
public static class BooleanExtension
{
    /// <summary>Invokes <paramref name="onTrue"/> when the condition holds, else <paramref name="onFalse"/>; absent ones are skipped.</summary>
    public static void CallByCondition(this bool condition, Action? onTrue, Action? onFalse)
    {
        if (condition)
        {
            onTrue.Call();
        }
        else
        {
            onFalse.Call();
        }
    }
}
