namespace Larkmoor.Platform;

/// <summary>
/// Marks a reference a scene may leave unset on purpose (a board without a whole model to show,
/// a tray without a flight animation). Every other reference a scene sets on a component must be
/// set: a test loads each scene and fails on one left unset. Run-time state that the component
/// finds or fills in itself is marked <see cref="NonSerializedAttribute"/> instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalReferenceAttribute : Attribute { }
