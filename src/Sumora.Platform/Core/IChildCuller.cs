namespace Sumora.Platform;

/// <summary>A component that leaves undrawn those children of its object that cannot be seen (the rows of a long list outside its view).</summary>
public interface IChildCuller { bool Culls(GameObject child); }
