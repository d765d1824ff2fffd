namespace Brimlow;
