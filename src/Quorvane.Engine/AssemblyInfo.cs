namespace Quorvane.Engine;
