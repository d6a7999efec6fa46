using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>The solo arena's controller; this part runs the arena clock, which the director quotes at match end.</summary>
public partial class UIController : Component
{
    public Label scoreLabel = null!;

    protected override void Update() => scoreLabel.Text = ArenaClock.Format(Time.RealtimeSinceStartup);
}
