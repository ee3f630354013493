/*
 * Supplies the name "Quarrix" as a compile-time constant, usable even in attribute arguments.
 */
namespace Quarrix;
internal static class QuarrixInfo { public const string Name = "Quarrix"; }
