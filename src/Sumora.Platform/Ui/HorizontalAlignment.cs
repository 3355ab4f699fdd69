/*
 * Shares out spare width beside text or children: Left puts none before them, Center half, Right
 * all.
 */
namespace Sumora.Platform.Ui;

public enum HorizontalAlignment { Left, Center, Right }
