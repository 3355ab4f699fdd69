/*
 * Three vertical placements; Top is zero, so unset fields mean Top.
 */
namespace Sumora.Platform.Ui;

public enum VerticalAlignment { Top, Middle, Bottom }
