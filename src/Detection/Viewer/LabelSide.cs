/// <summary>Where a box's label sits: against one of the box's sides, inside its top edge, or away from it on a leader line.</summary>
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
}
