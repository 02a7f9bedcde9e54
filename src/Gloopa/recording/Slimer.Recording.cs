using Gloopa.Engine;

namespace Gloopa;

// Recording: the record button turns the slime into a short looping GIF in the private folder.
public partial class Slimer
{
    /// <summary>Milliseconds between the frames of a recording.</summary>
    public const int GIF_FRAME_DELAY_MS = 200;
    /// <summary>Frames per recording.</summary>
    public const int MAX_RENDER_FRAMES = 20;
    public const int GIF_FRAME_SIZE = 480;
    /// <summary>The coarsest and fastest colour sampling: a recording should not keep the player waiting.</summary>
    public const int GIF_QUALITY = 100;
    public const string SHARE_GIF_NAME = "share.gif";
}
