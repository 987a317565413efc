namespace Quorvane.Platform;
