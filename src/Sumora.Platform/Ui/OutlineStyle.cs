/*
 * Names the outline kinds; an unset field reads as None, value zero.
 */
namespace Sumora.Platform.Ui;

public enum OutlineStyle { None, Solid, Dashed }
