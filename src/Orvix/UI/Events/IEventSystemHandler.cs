namespace Orvix.UI;

/// <summary>Marker of the interfaces through which the event system delivers pointer and selection events.</summary>
public interface IEventSystemHandler
{
}
