using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content.Other;

/// <summary>The second class named Twin.</summary>
public sealed class Twin : Component
{
}
