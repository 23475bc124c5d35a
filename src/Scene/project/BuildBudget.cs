// BuildBudget: the main-thread time of a frame, from its start, until which a project rebuild
// goes on before it lets the frame finish and goes on in the next one (the new objects' first
// updates earlier in the frame count in it). The rest of such a frame (drawing the objects just
// built, merging their batches) has to fit beside it, so the share is well under the longest
// frame a user accepts while a project opens. A world may set its own (a test sets none at all,
// so that every object waits for a frame of its own).
using Engine.Scene;

namespace Scene.Projects;

public sealed class BuildBudget
{
    /// <summary>The share of a frame when the world sets none.</summary>
    public static readonly TimeSpan DEFAULT = TimeSpan.FromMilliseconds(20);

    public BuildBudget(TimeSpan share) => this.share = share;

    public TimeSpan share { get; }

    /// <summary>The current world's share of a frame for a rebuild.</summary>
    public static TimeSpan perFrame => World.Current.Services.Get<BuildBudget>()?.share ?? DEFAULT;
}
