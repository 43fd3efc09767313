/*
 * Lists the alignments a TextLabel can take, Center being its default.
 */
namespace ElectricianSim.Platform;

public enum TextAlign { Left, Center, Right }
