using System.Reflection;

namespace TriFret.Platform;

public abstract partial class Behaviour
{
    /// <summary>
    /// Calls this behaviour's parameterless method <paramref name="methodName"/> after
    /// <paramref name="seconds"/> of game time (step 6). Removing the component cancels it.
    /// </summary>
    public void Invoke(string methodName, float seconds) => InvokeRepeating(methodName, seconds, 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/> (0: once).</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatSeconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Log.Warning($"{this}: no method '{methodName}' to call later.");
            return;
        }

        if (Engine is null)
        {
            Log.Warning($"{this}: cannot call '{methodName}' later outside a scene.");
            return;
        }

        Engine.AddInvoke(this, methodName, method.CreateDelegate<Action>(this), seconds, repeatSeconds);
    }

    /// <summary>Cancels pending delayed calls of <paramref name="methodName"/>, or all of them when null.</summary>
    public void CancelInvoke(string? methodName = null) => TriFret.Platform.Engine.CancelInvokes(this, methodName);

    public bool IsInvoking(string? methodName = null) => TriFret.Platform.Engine.IsInvoking(this, methodName);
}
