namespace Quorvane;
