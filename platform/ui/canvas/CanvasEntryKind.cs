/*
 * Tells Canvas whether an entry draws a graphic or changes clipping.
 */
namespace Versefold.Platform.UI;

internal enum CanvasEntryKind
{
    Graphic,
    PushClip,
    PopClip,
}
