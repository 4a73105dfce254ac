namespace TriFret.Platform;

/// <summary>
/// Where a behaviour type's per-frame hooks run among the others: <see cref="Behaviour.Update"/> (step 5)
/// and <see cref="Behaviour.LateUpdate"/> (step 7) go from the lowest order to the highest, and in
/// creation order within one order. Types without the attribute have order 0. Inherited by subtypes.
/// Use it when a behaviour reads what another one writes in the same step (a clock that must have
/// advanced before it is compared), never to fix an order that happens to work.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
