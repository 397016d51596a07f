namespace Orvane.Framework.Vexa;

/// <summary>Marks a configuration field as read-only in the scene editor; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DisableAttribute : Attribute
{
}
