using Zerin.Platform;

namespace Zerin;

/// <summary>The start screen's controller; this part holds the name handed to the solo arena.</summary>
public partial class StartManager : Component
{
    /// <summary>The last accepted solo name, or none before the first. One per engine thread, so side-by-side test
    /// engines do not share it.</summary>
    [ThreadStatic] public static string? m_userName;
}
