/*
 * Lists the forms a ShapeRenderer can take, Rectangle being its default.
 */
namespace ElectricianSim.Platform;

public enum ShapeKind { Rectangle, RoundedRectangle, Circle, Ring, Triangle }
