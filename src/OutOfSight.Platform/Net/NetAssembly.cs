using System.Runtime.CompilerServices;

// The network client of the room service lives in its own assembly (it brings the UDP library) and fills in the
// members and room state that the engine layer keeps settable for its services only.
[assembly: InternalsVisibleTo("OutOfSight.Platform.Net")]
