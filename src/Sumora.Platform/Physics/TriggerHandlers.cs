namespace Sumora.Platform.Physics;

/// <summary>Overlap reports between trigger areas, delivered to every component of both objects.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(TriggerArea self, TriggerArea other) { }
    /// <summary>Every step while the two areas overlap, the first one included.</summary>
    void OnTriggerStay(TriggerArea self, TriggerArea other) { }
    void OnTriggerExit(TriggerArea self, TriggerArea other) { }
}
