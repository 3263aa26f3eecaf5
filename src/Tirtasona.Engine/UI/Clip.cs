using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.UI;

/// <summary>Clips the children to this object's rectangle; children wholly outside are neither drawn nor hit.</summary>
public sealed class Clip : Component
{
}
