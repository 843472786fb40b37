namespace Splotch.Engine.Objects;

/// <summary>
/// A component's private buffer that a reused pooled copy keeps instead of taking its template's
/// (a grown text buffer, a colour table): the component's <see cref="Component.OnReused"/> then
/// makes its contents the template's, so the copy reads as a fresh clone without allocating.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute;
