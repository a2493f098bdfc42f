/// <summary>
/// Where a box's label sits: against one of the box's sides, inside its top edge, away from it on a leader line,
/// or nowhere until the box is pointed at, when the photo leaves it no free place.
/// </summary>
public enum LabelSide
{
    Above,
    AboveRight,
    Below,
    BelowRight,
    Right,
    Left,
    Inside,
    Away,
    Hidden,
}
