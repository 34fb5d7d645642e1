namespace Orvix.UI.Virtual;

/// <summary>
/// The row (or, in a horizontal grid, the column) of cells that a virtualised grid moves as one piece. Subclass it
/// to give a group its own behaviour; the grid sets its size and lays its cells out across the view.
/// </summary>
public class GridRowGroup : UIBehaviour
{
}
