// Exits at once with code 0, doing no other work.
return 0;
