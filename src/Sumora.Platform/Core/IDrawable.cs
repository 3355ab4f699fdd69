using Sumora.Platform.Rendering;

namespace Sumora.Platform;

/// <summary>A component that draws its object.</summary>
public interface IDrawable { void Draw(IRenderer renderer, float alpha); }
