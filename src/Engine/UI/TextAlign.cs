/*
 * Names a label's horizontal alignment; default is Left, but Text starts at Center.
 */
namespace Engine;

public enum TextAlign { Left, Center, Right }
